using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// The scene content of painting and spraying: the bed's paintable surfaces, a camera object and brush per stage,
/// the texture picker with its lock overlays, the module's Next button, the hint, the room's front wall, and the
/// spray rig with its paper and yellow block.
/// </summary>
public static class PaintingSet
{
    /// <summary>Canvas size of every painted surface.</summary>
    public const int CanvasSize = 512;
    /// <summary>World size of one repeat of a print: a 64-texel tile then lands at about one canvas texel a tile texel.</summary>
    public const float PatternSize = 0.42f;

    /// <summary>A lock the picker places over a texture: its overlay's tag, and the key a rewarded unlock button keeps.</summary>
    public sealed record PickerLock(int Texture, string Tag, string? PrefName);

    /// <summary>Four prints are free; two cost coins, one is unlocked by an advertisement, one by a rewarded-unlock button.</summary>
    public static readonly IReadOnlyList<PickerLock> Locks = new PickerLock[]
    {
        new(4, "Coins", null),
        new(5, "Coins", null),
        new(6, "Unlock", null),
        new(7, "", "PaintRainbow"),
    };

    private static readonly ColorF Handle = ColorF.Hex("#F3C98B");
    private static readonly ColorF Ferrule = ColorF.Hex("#D9D3EA");

    // ---------- painting ----------

    /// <summary>Fills a painting activity root (framed, inactive, under the bed) with its stages.</summary>
    public static PaintModule Painting(BedBuild b, SceneObject activity, int stages, bool bedTurns)
    {
        var (e, model, s, refs) = (b.Engine, b.Model, b.Style, b.Refs);
        bool yellow = stages >= 4;
        Hints.Sound(activity, "activity_complete", 0.7f);
        var sparkles = Hints.Sparkles(e, "Paint Sparkles", activity, new[] { Theme.Mint, Theme.Blush, Theme.Butter, Theme.Sky, Theme.White }, 40, 2.2f);
        sparkles.Transform.LocalPosition = new Vector3(0, 1.8f, 1.0f);

        // the surfaces: the box's back wall, the roof, the two ends of the bed, and the stairs
        var wallRenderers = b.BackWallRenderers.Count > 0 ? b.BackWallRenderers.ToList() : model.Parts(BedModel.BedPart.BackWall);
        // the finale repaints the box's wall; on a painted bed the paint is the finish, so it keeps it
        b.BackWallRenderers.RemoveAll(wallRenderers.Contains);
        var wall = Surface(wallRenderers, on: true);
        var roof = Surface(model.Parts(BedModel.BedPart.Roof), on: false);
        var sides = Surface(model.Parts(BedModel.BedPart.Sides), on: false);
        var stairs = yellow ? Surface(model.Parts(BedModel.BedPart.Stairs), on: false) : null;

        var module = activity.AddComponent<PaintModule>();
        module.isBedYellow = yellow;
        module.bunkerBed = bedTurns || yellow ? model.Root : null;
        module.wall = wall; module.roof = roof; module.bedSides = sides; module.stairs = stairs;
        module.particles = sparkles;

        // where the surfaces face the player while they are painted (the model turned around or not)
        bool turned = module.bunkerBed != null;
        float wallFace = turned ? -BedModel.BackZ + 0.05f : BedModel.BackZ + 0.05f;
        var back = RoomPose(refs);
        var brushes = new List<SceneObject>();
        module.defualtCamera = Stage(e, activity, "Wall Camera", new CameraPose(new Vector3(0.23f, 1.58f, 6.36f), new Vector3(-2, 0, 0)), back,
            Brush(e, "Wall Brush", radius: 0.3f, rest: new Vector3(1.2f, 0.2f, wallFace + 0.12f), Plane.Z, new Vector3(35, 0, -20),
                new DragBounds(new Vector3(-1.4f, 0f, -5f), new Vector3(1.7f, 2.9f, 5f))), brushes);
        module.roofCamera = Stage(e, activity, "Roof Camera", new CameraPose(new Vector3(0.24f, 5.6f, 6.25f), new Vector3(-24, 0, 0)), back,
            Brush(e, "Roof Brush", radius: 0.45f, rest: new Vector3(1.5f, 2.2f, 0f), Plane.Z, new Vector3(40, 0, -20),
                new DragBounds(new Vector3(-1.7f, 2.2f, -5f), new Vector3(2.0f, 4.4f, 5f))), brushes);
        module.sideCamera = Stage(e, activity, "Side Camera", new CameraPose(new Vector3(5.66f, 1.63f, 1.56f), new Vector3(-10, 70, 0)), back,
            Brush(e, "Side Brush", radius: 0.35f, rest: new Vector3(BedModel.Width / 2 + 0.18f, 1.25f, 0.95f), Plane.X, new Vector3(0, 0, -50),
                new DragBounds(new Vector3(-5f, 0f, -1.0f), new Vector3(5f, 2.5f, 1.0f))), brushes);
        // well clear of the side wall: the glide from the side stage overshoots its pose by about a metre
        if (yellow)
            module.stairCamera = Stage(e, activity, "Stair Camera", new CameraPose(new Vector3(-2.05f, 5.5f, 4.9f), new Vector3(-40, -4, 0)), back,
                Brush(e, "Stair Brush", radius: 0.35f, rest: new Vector3(-1.95f, 2.1f, -0.3f), Plane.X, new Vector3(0, 0, 50),
                    new DragBounds(new Vector3(-5f, 0f, -1.2f), new Vector3(5f, 2.0f, 1.0f))), brushes);
        module.paint = brushes;
        Depth(brushes[0], wall, axis: 2, side: 1, gap: 0.12f);
        Depth(brushes[2], sides, axis: 0, side: 1, gap: 0.14f);
        if (yellow) Depth(brushes[3], stairs, axis: 0, side: -1, gap: 0.14f);
        // the back wall's brush comes out once the bed has turned
        brushes[0].SetActive(false);

        // the painting hint: a finger swiping beside the brush that is out
        var hint = Hints.Hand(e, "Paint Hint", activity, Vector3.Zero, 0.9f, swipe: new Vector3(-0.6f, 0.3f, 0));
        hint.AddComponent<PaintHint>().brushes = brushes;
        hint.SetActive(false);
        module.indicationInfinity = hint;

        // the module's Next button and the texture picker
        var canvas = refs.Ui.Canvas("Painting Buttons", refs.ActivityCanvasOrder, activity);
        var next = refs.Ui.Button("Paint Next", canvas, "Next", ButtonStyle.Mint, UiKit.Bottom, new Vector2(0, -250), new Vector2(460, 170));
        refs.Ui.Landscape(next, UiKit.BottomRight, new Vector2(-110, -110), Theme.LandscapeNext);
        next.SceneObject.SetActive(false);
        module.clickNextButton = next;
        var picker = Picker(refs.Ui, canvas, module, s, refs.RewardPanel);

        // the room's front wall shows the last print once the painting is done
        var front = FrontWallPanel(e, b.Root);
        picker.frontWall = front;
        activity.AddComponent<RevealAfter>().target = front.SceneObject;

        // the head trim takes the bed sides' print too
        if (model.Parts(BedModel.BedPart.HeadTrim).FirstOrDefault()?.Material is { } trim)
        {
            trim.TextureScale = new Vector2(3, 1);
            picker.material = trim;
        }
        return module;
    }

    private enum Plane { Z, X }

    private static void Depth(SceneObject brush, SceneObject? surface, int axis, float side, float gap)
    {
        var d = brush.AddComponent<BrushToSurface>();
        d.surface = surface?.GetComponent<PaintableTexture>();
        d.axis = axis;
        d.side = side;
        d.gap = gap;
    }

    // A surface is carried by its first part; the others are painted as one with it.
    private static SceneObject? Surface(List<MeshRenderer> renderers, bool on)
    {
        if (renderers.Count == 0) return null;
        var holder = renderers[0].SceneObject;
        var p = holder.AddComponent<Paintable>();
        var t = holder.AddComponent<PaintableTexture>();
        t.renderers = renderers;
        t.size = CanvasSize;
        t.patternSize = PatternSize;
        p.Enabled = on;
        t.Enabled = on;
        return holder;
    }

    private static CameraPose RoomPose(MainSceneRefs refs) => new(refs.DefaultCameraPosition, refs.DefaultCameraRotation);

    // A camera object: while active the main camera looks from its pose; its first child is the stage's brush.
    private static SceneObject Stage(Engine e, SceneObject activity, string name, CameraPose pose, CameraPose back, SceneObject brush, List<SceneObject> brushes)
    {
        var cam = Shapes.Empty(e, name, activity, active: false);
        var c = cam.AddComponent<CameraController>();
        c.cameraPosition = pose.Position;
        c.cameraRotation = pose.Rotation;
        c.defualtCameraPosition = back.Position;
        c.defualtCameraRotation = back.Rotation;
        brush.Transform.SetParent(cam.Transform, keepWorldPlacement: false);
        brush.Transform.LocalPosition = brush.GetComponent<MovementController>()!.defaultPos;
        brushes.Add(brush);
        return cam;
    }

    // A round paint brush whose tip is the paint sphere's centre; the finger carries it on its drag plane.
    private static SceneObject Brush(Engine e, string name, float radius, Vector3 rest, Plane plane, Vector3 lean, DragBounds bounds)
    {
        var brush = Shapes.Empty(e, name, null, rest);
        var look = Shapes.Empty(e, "Brush Look", brush);
        // the handle leans up and towards the camera of its stage, so the tip stays in sight
        look.Transform.LocalEulerAngles = lean;
        Shapes.Part(e, "Bristles", look, Primitives.Sphere(0.09f, 12, 16), ColorF.White, Vector3.Zero, gloss: 0.1f).Transform.LocalScale = new Vector3(1, 1.25f, 1);
        Shapes.Part(e, "Ferrule", look, Primitives.Cylinder(0.075f, 0.12f, 20), Ferrule, new Vector3(0, 0.14f, 0), gloss: 0.7f);
        Shapes.Part(e, "Handle", look, Primitives.RoundedBox(new Vector3(0.07f, 0.5f, 0.07f), 0.035f), Handle, new Vector3(0, 0.45f, 0));
        var sphere = brush.AddComponent<SphereBrush>();
        sphere.radius = radius;
        sphere.blendMode = new PaintBlendMode { mode = PaintMode.ReplaceCustomTexture, color = ColorF.White, kernel = 0.25f, channelMask = new ColorF(1, 1, 1, 1) };
        var drag = brush.AddComponent<MovementController>();
        drag.dragObject = brush;
        drag.defaultPos = rest;
        drag.isXLock = plane == Plane.X;
        drag.xMin = bounds.Min.X; drag.xMax = bounds.Max.X;
        drag.yMin = bounds.Min.Y; drag.yMax = bounds.Max.Y;
        drag.zMin = bounds.Min.Z; drag.zMax = bounds.Max.Z;
        var loop = Hints.Sound(brush, "brush_loop", 0.6f);
        loop.Loop = true;
        return brush;
    }

    private static PaintSelection Picker(UiKit ui, SceneObject canvas, PaintModule module, BedContent.BedStyle s, RewardPanelController? rewardPanel)
    {
        var card = ui.Card("Texture Picker", canvas, UiKit.Bottom, new Vector2(0, -60), new Vector2(1020, 400), Theme.Cream.WithAlpha(0.96f), 56);
        var scrollObject = card.SceneObject;
        scrollObject.SetActive(false);
        var title = ui.Label("Picker Title", scrollObject, "Pick a print!", Theme.BodySize, Theme.Ink, UiKit.Top, new Vector2(0, 18), new Vector2(900, 70));
        var viewport = ui.Node("Swatches", scrollObject, UiKit.Top, new Vector2(0, 100), new Vector2(960, 270));
        viewport.AddComponent<UiImage>().Color = new ColorF(1, 1, 1, 0.001f);
        var scroll = viewport.AddComponent<UiScrollView>();
        scroll.Vertical = false;
        scroll.Horizontal = true;
        const float cell = 230, gap = 24, columns = 2;
        var textures = PaintTextures.All;
        var content = ui.Node("Swatch Row", viewport, UiKit.TopLeft, Vector2.Zero, new Vector2(textures.Count * (cell + gap) + gap, 270));
        scroll.Content = content.GetComponent<UiElement>();
        var swatches = new List<UiElement>();

        var selection = scrollObject.AddComponent<PaintSelection>();
        selection.textures = textures.ToList();
        selection.scrollView = scrollObject;
        selection.blendMode.kernel = 0.25f;
        Hints.Sound(scrollObject, "picker_tap");
        for (int i = 0; i < textures.Count; i++)
        {
            int index = i;
            var swatch = ui.Node("Swatch " + PaintTextures.Names[i], content, UiKit.TopLeft, new Vector2(gap + i * (cell + gap), 10), new Vector2(cell, cell));
            swatches.Add(swatch.GetComponent<UiElement>()!);
            var img = swatch.AddComponent<UiImage>();
            img.Texture = PaintTextures.Preview(i);
            img.CornerRadius = 36;
            img.Shadow = true;
            img.Outline = Theme.Outline;
            img.OutlineColor = Theme.White;
            var button = swatch.AddComponent<UiButton>();
            button.OnClick.AddListener(() => selection.MaterialSelection(index));
            if (Locks.FirstOrDefault(l => l.Texture == i) is { } lockInfo) LockOverlay(ui, swatch, lockInfo, PaintTextures.Names[i], rewardPanel);
            // the keyboard's focus lands on the first free print when the picker opens
            else swatch.AddComponent<UiDefaultFocus>();
        }
        ScrollCue.Add(ui, viewport, scroll);

        // landscape: a column along the right side, two prints a row, scrolling down if the window is short
        int rows = (int)MathF.Ceiling(textures.Count / columns);
        float columnWidth = columns * (cell + gap) + gap;
        var contentElement = content.GetComponent<UiElement>()!;
        // under the top row, a little smaller, so a banner at the top or the bottom leaves it whole
        ui.Landscape(scrollObject, Placement.At(UiKit.TopRight, new Vector2(-40, 210), new Vector2(columnWidth + 70, 1180)),
            wide => scrollObject.Transform.LocalScale = new Vector3(wide ? 0.82f : 1f));
        ui.Landscape(title.SceneObject, Placement.At(UiKit.Top, new Vector2(0, 24), new Vector2(columnWidth, 70)));
        ui.Landscape(viewport, Placement.Inset(35, 110, 35, 30), wide =>
        {
            scroll.ScrollTo(Vector2.Zero);
            scroll.Horizontal = !wide;
            scroll.Vertical = wide;
            contentElement.SizeDelta = wide ? new Vector2(columnWidth, gap + rows * (cell + gap)) : new Vector2(textures.Count * (cell + gap) + gap, 270);
            for (int i = 0; i < swatches.Count; i++)
                swatches[i].AnchoredPosition = wide
                    ? new Vector2(gap + i % (int)columns * (cell + gap), gap + i / (int)columns * (cell + gap))
                    : new Vector2(gap + i * (cell + gap), 10);
        });

        selection.paint = module.paint.Select(b => b.GetComponent<SphereBrush>()!).ToList();
        selection.brushDrag = module.paint[0].GetComponent<MovementController>();
        module.scrollView = scrollObject;
        return selection;
    }

    // A lock over a swatch: it takes the taps meant for the print beneath until it is unlocked.
    private static void LockOverlay(UiKit ui, SceneObject swatch, PickerLock info, string print, RewardPanelController? rewardPanel)
    {
        var overlay = ui.Node(print + " Lock", swatch, UiKit.Center, Vector2.Zero, new Vector2(230, 230));
        overlay.Tag = info.Tag;
        var shade = overlay.AddComponent<UiImage>();
        // deep enough that its white labels read even over the palest print
        shade.Color = new ColorF(0.36f, 0.28f, 0.45f, 0.85f);
        shade.CornerRadius = 36;
        overlay.AddComponent<UiButton>();
        if (info.Tag == "Coins")
        {
            ui.Coin("Coin", overlay, UiKit.Center, new Vector2(-42, -10), 62);
            ui.Label("Price", overlay, "25", Theme.BodySize, Theme.White, UiKit.Center, new Vector2(34, -10), new Vector2(100, 70), shadow: true);
            ui.Label("Kind", overlay, "Coins", Theme.SmallSize, Theme.White, UiKit.Bottom, new Vector2(0, -22), new Vector2(222, 50), shadow: true);
        }
        else
        {
            var badge = ui.Shape("Play Badge", overlay, UiKit.Center, new Vector2(0, -18), new Vector2(96, 96), Theme.Butter, round: true, shadow: true);
            ui.Label("Play", badge.SceneObject, ">", Theme.BodySize, Theme.Ink, UiKit.Center, new Vector2(4, 0), new Vector2(96, 96));
            // the whole swatch's width: "Unlock" must never be cut short
            ui.Label("Kind", overlay, info.PrefName == null ? "Unlock" : "Watch", Theme.SmallSize, Theme.White, UiKit.Bottom, new Vector2(0, -22), new Vector2(222, 50), shadow: true);
        }
        LockWiring.Wire(overlay, rewardPanel, info.PrefName);
    }

    // A papered panel over the room's wall behind the bed, shown once the painting is done.
    private static FrontWall FrontWallPanel(Engine e, SceneObject bed)
    {
        // as wide as the room's back wall, which a 21 : 9 window shows whole
        const float across = 30f;
        var panel = Shapes.Part(e, "Front Wall", bed, Primitives.Quad(across, 3.0f), ColorF.White, new Vector3(0, 1.62f, -2.19f));
        panel.SetActive(false);
        var mat = panel.GetComponent<MeshRenderer>()!.Material!;
        mat.TextureScale = new Vector2(across / 0.7f, 3.0f / 0.7f);
        mat.Gloss = 0.05f;
        var wall = panel.AddComponent<FrontWall>();
        wall.material = mat;
        wall.texture = PaintTextures.All[0];
        return wall;
    }

    // ---------- spraying ----------

    /// <summary>Fills a spraying activity root: the rig with its spray can, the paper on the floor, the yellow block, hints and Next.</summary>
    public static SprayModule Spraying(BedBuild b, SceneObject activity)
    {
        var (e, s, refs) = (b.Engine, b.Style, b.Refs);
        // the frame rails are what gets sprayed, in the bed's accent colour or the one the player picked before
        var frames = b.Model.Parts(BedModel.BedPart.Frames);
        var target = frames.Count > 0 ? frames[0].SceneObject.GetComponent<PaintableTexture>() != null ? frames[0].SceneObject : Surface(frames, on: false) : null;
        var sprayTarget = activity.AddComponent<SprayTarget>();
        sprayTarget.surface = target;
        sprayTarget.look = BedLook.On(b.Root);

        var rig = Shapes.Empty(e, "Spray Rig", activity, new Vector3(3.2f, 0, 0));
        var module = rig.AddComponent<SprayModule>();
        var can = Shapes.Empty(e, "Spray Can", rig, new Vector3(0.95f, 0.95f, BedModel.FrontZ + 0.16f));
        can.SetActive(false);
        var look = Shapes.Empty(e, "Can Look", can, new Vector3(0.05f, 0, 0.16f));
        look.Transform.LocalEulerAngles = new Vector3(-10, 0, -14);
        sprayTarget.tinted.Add(Shapes.Part(e, "Can", look, Primitives.Cylinder(0.09f, 0.34f, 24), s.Accent, new Vector3(0, 0.2f, 0), gloss: 0.5f).GetComponent<MeshRenderer>()!);
        Shapes.Part(e, "Can Top", look, Primitives.Sphere(0.085f, 10, 16), ColorF.White, new Vector3(0, 0.38f, 0), gloss: 0.5f);
        Shapes.Part(e, "Nozzle", look, Primitives.RoundedBox(new Vector3(0.05f, 0.05f, 0.07f), 0.02f), Ferrule, new Vector3(0, 0.46f, -0.03f));
        var brush = can.AddComponent<SphereBrush>();
        brush.radius = 0.24f;
        brush.blendMode = new PaintBlendMode { mode = PaintMode.ReplaceColor, color = s.Accent, kernel = 0.6f, channelMask = new ColorF(1, 1, 1, 1) };
        sprayTarget.brush = brush;
        var drag = can.AddComponent<MovementController>();
        drag.dragObject = can;
        drag.defaultPos = can.Transform.LocalPosition;
        drag.canDrag = true;
        drag.xMin = -1.4f; drag.xMax = 1.55f; // in the rig's space, which ends 0.077 right of the bed's middle
        drag.yMin = 0.1f; drag.yMax = 2.4f;
        drag.zMin = -5; drag.zMax = 5;
        var loop = Hints.Sound(can, "spray_loop", 0.6f);
        loop.Loop = true;
        module.paint = can;

        // the paper keeps the floor clean; the yellow block is the paint pot, emptied and sent off at the end
        // a sheet of kraft paper with ruled lines under the bed's front, so it reads as paper and not as a blank slab
        var paper = Shapes.Part(e, "Paper", activity, Primitives.RoundedBox(new Vector3(2.6f, 0.01f, 0.8f), 0.004f), ColorF.Hex("#E9D9BD"), new Vector3(0, 0.02f, 1.05f), gloss: 0.05f);
        var sheet = paper.GetComponent<MeshRenderer>()!.Material!;
        sheet.MainTexture = Shapes.Stripes(ColorF.Hex("#EBDCC2"), ColorF.Hex("#D9C4A2"), stripes: 8);
        sheet.TextureScale = new Vector2(6, 2);
        module.paper = paper;
        var block = Shapes.Part(e, "Yellow Block", activity, Primitives.RoundedBox(new Vector3(0.42f, 0.42f, 0.42f), 0.08f), Theme.Butter, new Vector3(-0.95f, 0.28f, 1.15f), gloss: 0.3f);
        module.yellowCube = block;
        module.material = new Material(ColorF.Hex("#EFE6D8"), "Empty Pot") { Gloss = 0.2f };

        module.indication = Hints.Ring(e, "Spray Marker", activity, new Vector3(0, BedModel.LowerY, BedModel.FrontZ + 0.06f), 0.16f, s.Accent);
        var tap = Hints.Hand(e, "Spray Hand", activity, new Vector3(1.12f, 0.78f, BedModel.FrontZ + 0.3f), 0.9f, swipe: new Vector3(-0.8f, 0, 0));
        module.tapIndicate = tap;
        module.particleSystem = Hints.Sparkles(e, "Spray Sparkles", activity, new[] { s.Accent, Theme.White, Theme.Butter }, 40, 2.2f);
        module.particleSystem.Transform.LocalPosition = new Vector3(0, 1.2f, 1.0f);

        var canvas = refs.Ui.Canvas("Spraying Buttons", refs.ActivityCanvasOrder, activity);
        var next = refs.Ui.Button("Spray Next", canvas, "Next", ButtonStyle.Mint, UiKit.Bottom, new Vector2(0, -250), new Vector2(460, 170));
        refs.Ui.Landscape(next, UiKit.BottomRight, new Vector2(-110, -110), Theme.LandscapeNext);
        next.SceneObject.SetActive(false);
        module.nextButtonClick = next;
        return module;
    }
}
