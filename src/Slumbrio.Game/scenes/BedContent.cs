using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// The beds and what each one plays. This is the one seam between the scene and the bed content: the main
/// scene calls <see cref="Build"/> once and gets back, per bed index, the bed's root object and its activity list
/// (both lists in the same order, one entry per bed). A bed is data: its style and its list of activity entries;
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
                new BoxUnpacking(BoxParts.Single), new BedHead(Open: true), new Hammering(3), new Mattress(), new PillowPress(ShowsNext: true),
                new Typewriter("Time to make it yours!"), new Painting(3, BedTurns: true), new Hearts(3), new Confetti(),
            }),
        new("Blush tent", ColorF.Hex("#F7A8BE"), ColorF.Hex("#FCE0E8"), ColorF.Hex("#EE7F9F"), ColorF.Hex("#FFD77A"), RoofKind.Tent, false,
            new[] { "A tent full of pink dreams!", "Let's make it sparkle." },
            new ActivitySpec[]
            {
                new BoxUnpacking(BoxParts.Dual, LastShowsNext: true), new Blade(), new Hammering(4), new SingleCone(), new Cover(),
                new RollerAndHair(8), new Spraying(), new Confetti(),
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

    public static void Build(Engine e, SceneObject bedsRoot, MainSceneRefs refs, out List<SceneObject> levels, out List<Beds> bedActivities)
    {
        levels = new List<SceneObject>();
        bedActivities = new List<Beds>();
        for (int i = 0; i < Styles.Count; i++)
        {
            var (root, beds) = BuildBed(e, bedsRoot, refs, Styles[i], $"Bed {i} {Styles[i].Name}");
            levels.Add(root);
            bedActivities.Add(beds);
        }
    }

    /// <summary>One bed: its model, then each registered activity of its list in order. Entries of kinds not yet registered are passed over.</summary>
    public static (SceneObject Root, Beds Activities) BuildBed(Engine e, SceneObject? parent, MainSceneRefs refs, BedStyle style, string name)
    {
        var root = Shapes.Empty(e, name, parent, active: false);
        var model = BedModel.Build(e, root, style, deliversSideAndLadder: style.BoxDeliversSideAndClimb, upperPillow: !style.PillowArrives, brought: style.Brought);
        var bed = new BedBuild { Engine = e, Root = root, Model = model, Style = style, Refs = refs };
        var beds = new Beds();
        foreach (var spec in style.Activities)
        {
            if (ActivityKinds.For(spec) is not { } kind) continue;
            beds.bedActivities.Add(new BedActivity(kind.ModuleName(spec), kind.Build(bed, spec)) { kind = kind });
        }
        return (root, beds);
    }
}
