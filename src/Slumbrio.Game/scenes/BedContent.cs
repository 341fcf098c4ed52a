using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// The beds and what each one plays. This is the one seam between the scene and the bed content: the main
/// scene calls <see cref="Build"/> once and gets back, per bed index, the bed's root object and its activity list
/// (both lists in the same order, one entry per bed), filled when the bed is first needed. A bed is data: its style and its list of activity entries;
/// building walks the list and lets each entry's registered kind build it (see <see cref="ActivityKinds"/>).
/// Every bed root and every activity root is built inactive; the level manager shows the bed and the activity
/// manager shows one activity at a time. The last activity of every bed is the confetti finale, which pays the
/// coins and takes the gallery photo.
/// </summary>
public static class BedContent
{
    public enum RoofKind { Gable, Tent, Cabin, Castle, Loft }

    public sealed record BedStyle(string Name, ColorF Frame, ColorF Wall, ColorF Roof, ColorF Accent, RoofKind Roof_, bool Stairs, string[] Lines,
        IReadOnlyList<ActivitySpec> Activities)
    {
        /// <summary>The box brings the side panel and the climb, so the bed is built without them.</summary>
        public bool BoxDeliversSideAndClimb => Activities.OfType<BoxUnpacking>().Any(b => b.Dual);

        /// <summary>An activity brings the upper pillow, so the bed is built without it.</summary>
        public bool PillowArrives => Activities.OfType<PillowDrop>().Any();

        /// <summary>
        /// The bunks whose mattress the mattress activity brings: both, but not the upper one when a pillow is
        /// dropped onto it earlier in the list. None without a mattress activity (the box brings them then).
        /// </summary>
        public (bool Upper, bool Lower) MattressBrings
        {
            get
            {
                int mattress = IndexOf<Mattress>();
                if (mattress < 0) return (false, false);
                int drop = IndexOf<PillowDrop>();
                return (drop < 0 || drop > mattress, true);
            }
        }

        /// <summary>What the bed's own activities bring, so the model leaves it out.</summary>
        public BedModel.Brought Brought => new(
            UpperMattress: MattressBrings.Upper,
            LowerMattress: MattressBrings.Lower,
            LowerPillow: IndexOf<PillowPress>() >= 0,
            LowerBlanket: IndexOf<Cover>() >= 0,
            Wrap: IndexOf<Blade>() >= 0);

        private int IndexOf<T>() where T : ActivitySpec
        {
            for (int i = 0; i < Activities.Count; i++) if (Activities[i] is T) return i;
            return -1;
        }
    }

    public static readonly IReadOnlyList<BedStyle> Styles = new BedStyle[]
    {
        new("Mint cottage", ColorF.Hex("#8FDDBE"), ColorF.Hex("#D8F3E8"), ColorF.Hex("#5CC9A0"), ColorF.Hex("#F7A8BE"), RoofKind.Gable, false,
            new[] { "Welcome home, little builder!", "Time to make it yours!" },
            new ActivitySpec[]
            {
                new BoxUnpacking(BoxParts.Single), new BedHead(Open: true), new Hammering(3), new Mattress(), new PillowPress(),
                new Typewriter("Time to make it yours!"), new Painting(3, BedTurns: true), new Hearts(3), new Confetti(),
            }),
        new("Blush tent", ColorF.Hex("#F7A8BE"), ColorF.Hex("#FCE0E8"), ColorF.Hex("#EE7F9F"), ColorF.Hex("#FFD77A"), RoofKind.Tent, false,
            new[] { "A tent full of pink dreams!", "Let's make it sparkle." },
            new ActivitySpec[]
            {
                new BoxUnpacking(BoxParts.Dual, LastShowsNext: true), new Blade(), new Hammering(4), new SingleCone(), new Cover(),
                new RollerAndHair(8), new SprayColour(), new Spraying(), new Confetti(),
            }),
        new("Sky cabin", ColorF.Hex("#8FCBF2"), ColorF.Hex("#DCEFFC"), ColorF.Hex("#5FB2EA"), ColorF.Hex("#FFE08A"), RoofKind.Cabin, false,
            new[] { "Sky cabin, ready for lift-off!", "Fluffy clouds make comfy pillows." },
            new ActivitySpec[]
            {
                new BoxUnpacking(BoxParts.Single), new BedHead(Open: false), new ConesHold(), new ConeCap(), new PillowDrop(ShowsNext: true),
                new Mattress(), new Painting(3, BedTurns: false), new HeartSign(), new Confetti(),
            }),
        new("Butter castle", ColorF.Hex("#FFD77A"), ColorF.Hex("#FFF1C9"), ColorF.Hex("#FFC247"), ColorF.Hex("#8FCBF2"), RoofKind.Castle, true,
            new[] { "A castle for a sleepy king!", "Up the stairs to dreamland." },
            new ActivitySpec[]
            {
                new BoxUnpacking(BoxParts.Dual), new BedHead(Open: true), new Hammering(2), new Blade(),
                new Painting(4, BedTurns: true, StageParts: new[] { "back wall", "roof", "sides", "stairs" }), new Spraying(), new Hearts(4), new Confetti(),
            }),
        new("Starry loft", ColorF.Hex("#C9B8F0"), ColorF.Hex("#ECE5FB"), ColorF.Hex("#A993E0"), ColorF.Hex("#FFC53D"), RoofKind.Loft, false,
            new[] { "Under the stars we go!", "Count them as you drift off." },
            new ActivitySpec[]
            {
                new BoxUnpacking(BoxParts.Single), new Hammering(3), new Cover(), new RollerAndHair(8), new Painting(3, BedTurns: true),
                new Hearts(3), new Confetti(),
            }),
    };

    /// <summary>
    /// One inactive root per bed; a bed's model and activities are built the first time it is needed (see
    /// <see cref="BedSlots"/>), so a scene load builds the bed it will show and no other. The saved bed of the
    /// ordered run is built at once, with the scene; a random draw is built when it is drawn.
    /// </summary>
    public static BedSlots Build(Engine e, SceneObject bedsRoot, MainSceneRefs refs, out List<SceneObject> levels, out List<Beds> bedActivities)
    {
        var slots = new BedSlots(e, refs);
        for (int i = 0; i < Styles.Count; i++) slots.Add(Shapes.Empty(e, $"Bed {i} {Styles[i].Name}", bedsRoot, active: false), Styles[i]);
        levels = slots.Roots;
        bedActivities = slots.Activities;
        if (GameSaver.Load<int>(e, SaveNames.RandomLevel) != 1)
            slots.Ensure(Math.Clamp(GameSaver.Load<int>(e, SaveNames.Level), 0, Styles.Count - 1));
        return slots;
    }

    /// <summary>One bed: its model, then each registered activity of its list in order. Entries of kinds not yet registered are passed over.</summary>
    public static (SceneObject Root, Beds Activities) BuildBed(Engine e, SceneObject? parent, MainSceneRefs refs, BedStyle style, string name)
    {
        var root = Shapes.Empty(e, name, parent, active: false);
        var beds = new Beds();
        FillBed(e, root, refs, style, beds);
        return (root, beds);
    }

    /// <summary>Builds a bed's model and activities under its (inactive) root and lists the activities in <paramref name="beds"/>.</summary>
    internal static void FillBed(Engine e, SceneObject root, MainSceneRefs refs, BedStyle style, Beds beds)
    {
        var model = BedModel.Build(e, root, style, deliversSideAndLadder: style.BoxDeliversSideAndClimb, upperPillow: !style.PillowArrives, brought: style.Brought);
        var bed = new BedBuild { Engine = e, Root = root, Model = model, Style = style, Refs = refs };
        foreach (var spec in style.Activities)
        {
            if (ActivityKinds.For(spec) is not { } kind) continue;
            beds.bedActivities.Add(new BedActivity(kind.ModuleName(spec), kind.Build(bed, spec)) { kind = kind });
        }
    }
}

/// <summary>
/// The beds of a main scene, each built the first time it is asked for: roots and activity lists exist from
/// the start (the managers index them), their contents only once <see cref="Ensure"/> is called.
/// </summary>
public sealed class BedSlots
{
    private readonly Engine _engine;
    private readonly MainSceneRefs _refs;
    private readonly List<BedContent.BedStyle> _styles = new();
    private readonly List<bool> _built = new();

    public List<SceneObject> Roots { get; } = new();
    public List<Beds> Activities { get; } = new();

    internal BedSlots(Engine engine, MainSceneRefs refs)
    {
        _engine = engine;
        _refs = refs;
    }

    internal void Add(SceneObject root, BedContent.BedStyle style)
    {
        Roots.Add(root);
        Activities.Add(new Beds());
        _styles.Add(style);
        _built.Add(false);
    }

    public bool IsBuilt(int index) => index >= 0 && index < _built.Count && _built[index];

    /// <summary>Builds the bed with this index if it is not built yet (an index out of range does nothing).</summary>
    public void Ensure(int index)
    {
        if (index < 0 || index >= _built.Count || _built[index] || Roots[index].IsDestroyed) return;
        _built[index] = true;
        _engine.Construct(() => BedContent.FillBed(_engine, Roots[index], _refs, _styles[index], Activities[index]));
    }
}
