using System.Numerics;
using Slumbrio.Game.Scenes;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Rendering;

/// <summary>
/// A small scene with one of each kind of thing the game draws, in an engine of its own, for the window to
/// draw once into each kind of target before the first frame. The software renderer compiles a program for
/// every new pairing of shader, texture kind, blending and target on its first draw, 5–15 ms each on the main
/// thread: the splash's first frames and the main scene's first frame spent 25–60 ms doing so.
/// </summary>
public static class GpuWarmup
{
    /// <summary>The scene, laid out for a view of the given size; nothing in it runs or is saved.</summary>
    public static Engine Build(Logger log, int width, int height)
    {
        var e = BedWarmup.Isolated(log, "gpu-warm-up");
        e.Screen.Width = width;
        e.Screen.Height = height;
        e.Construct(() =>
        {
            var cam = Room.CameraAndLight(e);
            var at = cam.Transform.Position + cam.Transform.Forward * 4f;
            // plain and textured, opaque and see-through, a mirrored placement (its winding turned around)
            Part(e, "Flat", Primitives.Box(new Vector3(0.4f)), Theme.Mint, at + new Vector3(-0.9f, 0.3f, 0), null);
            Part(e, "Print", Primitives.Box(new Vector3(0.4f)), ColorF.White, at + new Vector3(-0.3f, 0.3f, 0), Pattern(64, 64, TextureFormat.Rgba32, repeat: true));
            Part(e, "Photo", Primitives.Quad(0.4f, 0.3f), ColorF.White, at + new Vector3(0.3f, 0.3f, 0), Pattern(60, 44, TextureFormat.Rgb24, repeat: false));
            Part(e, "Glass", Primitives.Sphere(0.2f, 6, 8), Theme.Sky.WithAlpha(0.5f), at + new Vector3(0.9f, 0.3f, 0), null);
            Part(e, "Veil", Primitives.Box(new Vector3(0.4f)), ColorF.White.WithAlpha(0.6f), at + new Vector3(-0.3f, -0.3f, 0), Pattern(32, 32, TextureFormat.Rgba32, repeat: false));
            // a painted canvas: four channels, clamped, opaque
            Part(e, "Canvas", Primitives.Box(new Vector3(0.4f)), ColorF.White, at + new Vector3(-0.9f, -0.3f, 0), Pattern(64, 64, TextureFormat.Rgba32, repeat: false));
            var mirrored = Part(e, "Mirrored", Primitives.Box(new Vector3(0.4f)), Theme.Blush, at + new Vector3(0.3f, -0.3f, 0), null);
            mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
            // particles: dots and confetti
            foreach (bool confetti in new[] { false, true })
            {
                var o = e.CreateObject(confetti ? "Confetti" : "Sparkles");
                o.Transform.Position = at + new Vector3(0.9f, -0.3f, 0);
                var em = o.AddComponent<ParticleEmitter>();
                em.Confetti = confetti;
                em.Burst = 4;
                em.MaxParticles = 8;
                em.Play();
            }

            var kit = new UiKit(e, null);
            var canvas = kit.Canvas("Warm-up", 0);
            kit.Backdrop("Sky", canvas, Theme.SkySoft, Theme.BlushSoft);
            kit.Card("Card", canvas, UiKit.Center, new Vector2(0, -300), new Vector2(400, 200), Theme.White, bottom: Theme.Cream);
            kit.Shape("Bubble", canvas, UiKit.Center, new Vector2(300, -300), new Vector2(120, 120), Theme.MintSoft, round: true, shadow: true);
            var ring = kit.Shape("Ring", canvas, UiKit.Center, new Vector2(-300, -300), new Vector2(120, 120), Theme.Butter, radius: 30);
            ring.Outline = 6;
            ring.OutlineColor = Theme.Ink;
            kit.Bar("Bar", canvas, UiKit.Center, new Vector2(0, -60), new Vector2(600, 60), Theme.Blush, Theme.Gold).FillAmount = 0.5f;
            var picture = kit.Shape("Picture", canvas, UiKit.Center, new Vector2(0, 120), new Vector2(200, 150), ColorF.White, radius: 20);
            picture.Texture = Pattern(96, 72, TextureFormat.Rgba32, repeat: false);
            // photos and their thumbnails are three-channel: a texture kind of its own to the renderer
            var photo = kit.Shape("Photo", canvas, UiKit.Center, new Vector2(300, 120), new Vector2(200, 150), ColorF.White, radius: 20);
            photo.Texture = Pattern(96, 72, TextureFormat.Rgb24, repeat: false);
            // a bitmap size and a size drawn from the distance field
            kit.Label("Small", canvas, "Slumbrio 0123", Theme.SmallSize, Theme.Ink, UiKit.Center, new Vector2(0, 300), new Vector2(600, 80), shadow: true);
            kit.Label("Large", canvas, "Slumbrio", Theme.TitleSize + 10, Theme.Ink, UiKit.Center, new Vector2(0, 480), new Vector2(900, 210), shadow: true);
        });
        return e;
    }

    private static SceneObject Part(Engine e, string name, Mesh mesh, ColorF color, Vector3 position, Texture2D? texture)
    {
        var o = Shapes.Part(e, name, null, mesh, color, position);
        o.GetComponent<MeshRenderer>()!.Material!.MainTexture = texture;
        return o;
    }

    private static Texture2D Pattern(int w, int h, TextureFormat format, bool repeat)
    {
        int bpp = format == TextureFormat.Rgb24 ? 3 : 4;
        var px = new byte[w * h * bpp];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 37);
        return new Texture2D(w, h, format, px) { Repeat = repeat };
    }
}
