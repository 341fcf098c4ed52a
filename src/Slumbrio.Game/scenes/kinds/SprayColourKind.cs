using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>Four spray cans stand on the floor in front of the bed; the one the player taps gives the spraying its colour.</summary>
public sealed class SprayColourKind : ActivityKind<SprayColour>
{
    /// <summary>What a can's collider is labelled with.</summary>
    public static readonly TouchTarget Can = new("spray colour can");

    private static readonly float[] CanX = { -0.96f, -0.32f, 0.32f, 0.96f };
    private const float CanZ = 1.75f;
    private static readonly ColorF Ferrule = ColorF.Hex("#D9D3EA");

    public override string ModuleName(SprayColour spec) => "spray colour";

    // the whole bed with its roof, and the row of cans on the floor before it
    public override CameraPose Camera(SprayColour spec) => new(new Vector3(0f, 2.65f, 8.85f), new Vector3(-4f, 0f, 0f));

    /// <summary>The bed's own accent first, then three of the palette's colours that differ from it.</summary>
    internal static List<ColorF> Colours(BedContent.BedStyle s)
    {
        var list = new List<ColorF> { s.Accent };
        foreach (var c in new[] { Theme.Mint, Theme.Sky, Theme.Lilac, Theme.Blush, Theme.Butter })
            if (list.Count < 4 && !list.Any(l => Close(l, c))) list.Add(c);
        return list;
    }

    private static bool Close(ColorF a, ColorF b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.15f;

    // the whole bed with its roof, and every can with its swatch
    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, SprayColour spec, SceneObject activity) =>
        ViewPoints.WholeBed(b, roof: true).Concat(Enumerable.Range(0, 4).SelectMany(i => ViewPoints.Meshes("a can", activity.FindChild("Colour Can " + i))));

    public override SceneObject Build(BedBuild b, SprayColour spec)
    {
        var (e, s) = (b.Engine, b.Style);
        var activity = Shapes.Empty(e, "Spray Colour", b.Root, active: false);
        Frame(activity, spec);
        var picker = activity.AddComponent<SprayColourPicker>();
        picker.target = Can;
        picker.look = BedLook.On(b.Root);
        picker.audio = Hints.Sound(activity, "picker_tap");
        picker.particleSystem = Hints.Sparkles(e, "Colour Sparkles", activity, new[] { Theme.White, Theme.Butter, s.Accent }, 26, 1.6f);

        var colours = Colours(s);
        for (int i = 0; i < colours.Count; i++)
        {
            var colour = colours[i];
            var can = Shapes.Empty(e, "Colour Can " + i, activity, new Vector3(CanX[i], 0, CanZ));
            // a splash of the colour on the floor under each can reads as a swatch from afar
            Shapes.Part(e, "Swatch", can, Primitives.Cylinder(0.24f, 0.012f, 28), colour, new Vector3(0, 0.006f, 0), gloss: 0.05f);
            Shapes.Part(e, "Can", can, Primitives.Cylinder(0.12f, 0.42f, 24), colour, new Vector3(0, 0.23f, 0), gloss: 0.5f);
            Shapes.Part(e, "Can Band", can, Primitives.Cylinder(0.124f, 0.05f, 24), ColorF.White, new Vector3(0, 0.3f, 0), gloss: 0.3f);
            Shapes.Part(e, "Can Top", can, Primitives.Sphere(0.11f, 10, 16), colour, new Vector3(0, 0.44f, 0), gloss: 0.5f);
            Shapes.Part(e, "Nozzle", can, Primitives.RoundedBox(new Vector3(0.06f, 0.06f, 0.08f), 0.02f), Ferrule, new Vector3(0, 0.55f, 0.02f));
            var col = can.AddComponent<BoxCollider>();
            col.Center = new Vector3(0, 0.3f, 0);
            col.Size = new Vector3(0.5f, 0.7f, 0.5f);
            can.AddComponent<HitInformation>().target = Can;
            picker.cans.Add(can);
            picker.colours.Add(colour);
        }
        picker.handIndication = Hints.Hand(e, "Tap Hand", activity, new Vector3(CanX[1], 0.56f, CanZ + 0.08f), 0.8f);

        // what the cans are for, under them; it goes with the activity
        var ui = b.Refs.Ui;
        var canvas = ui.Canvas("Spray Colour Title", b.Refs.ActivityCanvasOrder, activity);
        var card = ui.Card("Title Card", canvas, UiKit.Bottom, new Vector2(0, -50), new Vector2(760, 116), Theme.Cream.WithAlpha(0.94f), 60).SceneObject;
        card.GetComponent<UiImage>()!.RaycastTarget = false;
        ui.Label("Title", card, "Pick a spray colour!", Theme.BodySize, Theme.Ink, UiKit.Center, Vector2.Zero, new Vector2(720, 100));
        return activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam)
    {
        if (activity.GetComponent<SprayColourPicker>() is not { Picked: < 0 } picker || picker.cans.Count == 0) return;
        // a player trying the choice takes one of the new colours, not the one the bed already wears
        var can = picker.cans[Math.Min(1, picker.cans.Count - 1)];
        if (can.GetComponent<Collider>() is { } col) player.Tap(AutoPlayer.Screen(cam, col.WorldCenter));
    }
}
