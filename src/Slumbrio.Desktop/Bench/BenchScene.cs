/*
 * Builds a scene whose content depends only on loop indices and constants, so each run draws the
 * same load. Register stores the builder under a scene name and Start loads it by that name, so
 * Register has to come first. Build then places camera, light, floor, the mesh grid, two particle
 * emitters and the interface. The shapes, palette, placement and camera values are public, so
 * another loop can draw the same meshes from the same view.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop;

/// <summary>A fixed load for frame-rate figures: 300 lit rounded meshes in a room and a full interface layer.</summary>
public static class BenchScene
{
    /// <summary>
    /// Fills the 15-wide grid of Placement exactly: 300 / 15 gives 20 rows. A larger count adds
    /// rows further from the camera.
    /// </summary>
    public const int MeshCount = 300;
    public static readonly ColorF[] Palette =
    {
        ColorF.Hex("#BFE8D5"), ColorF.Hex("#F7C6D0"), ColorF.Hex("#FBE7A1"), ColorF.Hex("#BFDDF7"), ColorF.Hex("#E3D3F5"), ColorF.Hex("#FFD8B8"),
    };

    /// <summary>The shapes every benchmark loop draws (shared so the plain loop draws the same triangles).</summary>
    public static Mesh[] Shapes(bool cubes) => cubes ? new[] { Primitives.Box(new Vector3(0.5f)) } : new[]
    {
        Primitives.RoundedBox(new Vector3(0.5f, 0.5f, 0.5f), 0.1f, 2),
        Primitives.RoundedBox(new Vector3(0.7f, 0.35f, 0.45f), 0.08f, 2),
        Primitives.Sphere(0.3f),
        Primitives.Cylinder(0.22f, 0.6f),
    };

    /// <summary>Placement of mesh i: a 15 × 20 grid on the floor, turned a little each.</summary>
    public static Matrix4x4 Placement(int i)
    {
        // For i = 16, gx and gz are both 1, so the mesh stands at x = -6 * 0.62 = -3.72, y = 0.3 +
        // 0.15 = 0.45 and z = -0.62 + 1.5 = 0.88. The height cycles through 0.3, 0.45 and 0.6.
        int gx = i % 15, gz = i / 15;
        var pos = new Vector3((gx - 7) * 0.62f, 0.3f + (i % 3) * 0.15f, -gz * 0.62f + 1.5f);
        // System.Numerics applies the left matrix first, so each mesh turns about its own centre
        // and is then moved. Swapped, the rotation would swing it around the world's origin.
        return Matrix4x4.CreateRotationY(i * 0.37f) * Matrix4x4.CreateTranslation(pos);
    }

    public static readonly Vector3 CameraPosition = new(0, 5.2f, 6.5f);
    public static readonly Vector3 CameraTarget = new(0, 0, -4f);

    /// <summary>
    /// The choice of cubes is captured here, so each later load of the scene builds with the same
    /// shapes.
    /// </summary>
    public static void Register(Engine engine, bool cubes) => engine.Scenes.Register("Bench", e => Build(e, cubes));

    public static void Start(Engine engine) => engine.LoadSceneNow("Bench");

    private static void Build(Engine e, bool cubes)
    {
        var cam = e.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>().FieldOfView = 55;
        cam.Transform.Position = CameraPosition;
        // The view direction is (0, -5.2, -10.5) before normalising, which looks down by about 26
        // degrees.
        var fwd = Vector3.Normalize(CameraTarget - CameraPosition);
        // Looking from the origin leaves a pure rotation in the matrix. It takes world directions
        // to camera directions, so the transform, which needs the opposite, gets the inverse.
        var view = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateLookAt(Vector3.Zero, fwd, Vector3.UnitY));
        cam.Transform.Rotation = Quaternion.Inverse(view);
        var sun = e.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(-50, 30, 0);
        var floor = e.CreateObject("Floor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Primitives.Plane(20, 20);
        fr.Material = new Material(ColorF.Hex("#F3D9B1"));
        var shapes = Shapes(cubes);
        for (int i = 0; i < MeshCount; i++)
        {
            var o = e.CreateObject("Bench mesh " + i);
            var r = o.AddComponent<MeshRenderer>();
            // Mesh objects are shared between renderers, while each renderer gets its own
            // material. With four shapes and six colours the pairing repeats every 12 meshes; with
            // cubes there is one shape and the colours repeat every six.
            r.Mesh = shapes[i % shapes.Length];
            r.Material = new Material(Palette[i % Palette.Length]);
            // The transform takes position and rotation separately. The scale is discarded because
            // Placement only turns and moves, so it is 1.
            Matrix4x4.Decompose(Placement(i), out _, out var rot, out var t);
            o.Transform.Position = t;
            o.Transform.Rotation = rot;
        }

        // Both emitters loop, so particles stay part of the load however long the measurement
        // lasts. At z = 3.2 they stand between the front mesh row at 1.5 and the camera at 6.5.
        var confetti = e.CreateObject("Confetti");
        confetti.Transform.Position = new Vector3(-0.9f, 2.2f, 3.2f);
        var ce = confetti.AddComponent<ParticleEmitter>();
        ce.Confetti = true; ce.Loop = true; ce.Duration = 0.6f; ce.Burst = 30; ce.PlayOnEnable = true;
        ce.SizeMin = 0.08f; ce.SizeMax = 0.14f; ce.SpeedMin = 3; ce.SpeedMax = 6;
        ce.Colors = Palette;
        var sparkles = e.CreateObject("Sparkles");
        sparkles.Transform.Position = new Vector3(0.9f, 2.2f, 3.2f);
        var se = sparkles.AddComponent<ParticleEmitter>();
        se.Loop = true; se.Duration = 0.5f; se.Burst = 20; se.PlayOnEnable = true; se.Gravity = new Vector3(0, -1, 0);
        se.Colors = new[] { ColorF.White, ColorF.Hex("#FFE9A8") };

        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiElement>().Stretch();
        for (int i = 0; i < 40; i++)
        {
            var p = e.CreateObject("Panel " + i, canvas);
            // Four columns and ten rows. Panel 6 has col 2 and row 1, which puts it at (40 + 510,
            // 40 + 120) = (550, 160).
            int col = i % 4, row = i / 4;
            p.AddComponent<UiElement>().At(Vector2.Zero, new Vector2(40 + col * 255, 40 + row * 120), new Vector2(230, 96), Vector2.Zero);
            var img = p.AddComponent<UiImage>();
            img.Color = Palette[i % Palette.Length].WithAlpha(0.92f);
            img.CornerRadius = 36;
            // Shadows fall on even panels and buttons on the second column, so 20 panels have a
            // shadow, 10 others are buttons and 10 are plain.
            img.Shadow = i % 2 == 0;
            if (i % 4 == 1) p.AddComponent<UiButton>();
            var label = e.CreateObject("Label " + i, p);
            label.AddComponent<UiElement>().Stretch();
            var t = label.AddComponent<UiText>();
            // The number makes each of the 40 labels a different string.
            t.Text = "Item " + (i + 1);
            t.FontSize = 40;
            t.Color = ColorF.Hex("#6B5B95");
        }

        // one of each kind of drawing the game uses
        var bar = e.CreateObject("Progress", canvas);
        // The last panel row starts at 40 + 9 * 120 = 1120 and is 96 high, so it ends at 1216 and
        // the bar at 1300 stays clear of the grid.
        bar.AddComponent<UiElement>().At(new Vector2(0.5f, 0), new Vector2(0, 1300), new Vector2(800, 60), new Vector2(0.5f, 0));
        var barImg = bar.AddComponent<UiImage>();
        // A fill amount below 1 leaves the bar partly drawn, so the cut-off edge is part of the
        // load; the radial timer below does the same with 0.7.
        barImg.Color = ColorF.Hex("#7FD1AE"); barImg.CornerRadius = 30; barImg.Fill = FillMethod.Horizontal; barImg.FillAmount = 0.65f;
        barImg.Outline = 6; barImg.OutlineColor = ColorF.White;
        var coin = e.CreateObject("Coin", canvas);
        coin.AddComponent<UiElement>().At(new Vector2(0, 0), new Vector2(80, 1420), new Vector2(160, 160), Vector2.Zero);
        var coinImg = coin.AddComponent<UiImage>();
        coinImg.Color = ColorF.Hex("#FFD45C"); coinImg.GradientBottom = ColorF.Hex("#F2A93B"); coinImg.Round = true; coinImg.Shadow = true;
        coinImg.Outline = 8; coinImg.OutlineColor = ColorF.Hex("#FFF1B8");
        var timer = e.CreateObject("Timer", canvas);
        timer.AddComponent<UiElement>().At(new Vector2(0, 0), new Vector2(300, 1420), new Vector2(160, 160), Vector2.Zero);
        var timerImg = timer.AddComponent<UiImage>();
        timerImg.Color = ColorF.Hex("#F7A8C4"); timerImg.Round = true; timerImg.Fill = FillMethod.Radial; timerImg.FillAmount = 0.7f;
        var slider = e.CreateObject("Volume", canvas);
        slider.AddComponent<UiElement>().At(new Vector2(0, 0), new Vector2(520, 1470), new Vector2(480, 70), Vector2.Zero);
        slider.AddComponent<UiSlider>().SetValueWithoutNotify(0.6f);
        var play = e.CreateObject("Play", canvas);
        play.AddComponent<UiElement>().At(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(560, 170), new Vector2(0.5f, 1));
        var playImg = play.AddComponent<UiImage>();
        playImg.Color = ColorF.Hex("#FF9FB8"); playImg.GradientBottom = ColorF.Hex("#F77FA0"); playImg.CornerRadius = 85; playImg.Shadow = true;
        play.AddComponent<UiButton>();
        var playText = e.CreateObject("Play label", play);
        playText.AddComponent<UiElement>().Stretch();
        var pt = playText.AddComponent<UiText>();
        pt.Text = "Play"; pt.FontSize = 80; pt.Color = ColorF.White; pt.Shadow = true;
        // a clipped, scrolled strip of swatches
        var strip = e.CreateObject("Swatches", canvas);
        strip.AddComponent<UiElement>().At(new Vector2(1, 0), new Vector2(-40, 1420), new Vector2(420, 40), new Vector2(1, 0));
        var sv = strip.AddComponent<UiScrollView>();
        sv.Horizontal = true; sv.Vertical = false;
        var content = e.CreateObject("Swatch row", strip);
        // The row is 12 * 70 = 840 wide, twice the 420 of the strip that shows it, so there is
        // always content to clip.
        var ce2 = content.AddComponent<UiElement>().At(Vector2.Zero, Vector2.Zero, new Vector2(12 * 70, 40), Vector2.Zero);
        sv.Content = ce2;
        for (int i = 0; i < 12; i++)
        {
            var sw = e.CreateObject("Swatch " + i, content);
            // The shift of -30 makes swatches straddle the strip's edges while the row is
            // unscrolled: swatch 0 covers -30 to 30 and swatch 6 covers 390 to 450, across the
            // right edge at 420.
            sw.AddComponent<UiElement>().At(Vector2.Zero, new Vector2(i * 70 - 30, 0), new Vector2(60, 40), Vector2.Zero);
            var si = sw.AddComponent<UiImage>();
            si.Color = Palette[i % Palette.Length].Scale(0.9f); si.CornerRadius = 12;
        }

        var note = e.CreateObject("Note", canvas);
        note.AddComponent<UiElement>().At(new Vector2(0.5f, 0), new Vector2(0, 1610), new Vector2(900, 120), new Vector2(0.5f, 0));
        var nt = note.AddComponent<UiText>();
        nt.Text = "A cosy room, a soft light and a bed that is all yours to build.";
        // Wrapping within the 900-wide element brings line breaking into the load, which the short
        // labels do not ask for.
        nt.FontSize = 44; nt.Wrap = true; nt.Color = ColorF.Hex("#8A7BAA");
    }
}
