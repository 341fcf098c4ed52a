using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>Friendly 3D hints: a chubby pointing hand that taps, a breathing ring, and see-through ghosts of where parts go.</summary>
public static class Hints
{
    // A warm peach hand with a deep blush cuff reads against white sheets and pastel walls alike.
    private static readonly ColorF Skin = ColorF.Hex("#FFDCC8");
    private static readonly ColorF Cuff = ColorF.Hex("#F48FB1");

    /// <summary>A rounded hand whose finger tip sits at the object's origin, tapping (or swiping) in a loop.</summary>
    public static SceneObject Hand(Engine e, string name, SceneObject parent, Vector3 at, float size = 1f, Vector3? swipe = null)
    {
        var hand = Shapes.Empty(e, name, parent, at);
        var body = Shapes.Empty(e, "Hand Body", hand);
        body.Transform.LocalScale = new Vector3(size);
        Unlitish(Shapes.Part(e, "Finger", body, Primitives.RoundedBox(new Vector3(0.09f, 0.26f, 0.09f), 0.045f), Skin, new Vector3(0, 0.12f, 0)));
        Unlitish(Shapes.Part(e, "Palm", body, Primitives.RoundedBox(new Vector3(0.26f, 0.22f, 0.15f), 0.075f), Skin, new Vector3(0.08f, 0.32f, 0)));
        Unlitish(Shapes.Part(e, "Thumb", body, Primitives.RoundedBox(new Vector3(0.08f, 0.16f, 0.08f), 0.04f), Skin, new Vector3(-0.1f, 0.3f, 0.02f), new Vector3(0, 0, 35)));
        // curled fingers: three soft knuckles under the palm, beside the pointing finger
        for (int k = 0; k < 3; k++)
            Unlitish(Shapes.Part(e, "Knuckle", body, Primitives.Sphere(0.045f, 10, 14), Skin, new Vector3(0.05f + k * 0.06f, 0.21f, 0.035f)));
        Unlitish(Shapes.Part(e, "Cuff", body, Primitives.RoundedBox(new Vector3(0.3f, 0.09f, 0.17f), 0.045f), Cuff, new Vector3(0.06f, 0.47f, 0)));
        body.Transform.LocalEulerAngles = new Vector3(0, 0, -12);

        var anim = hand.AddComponent<Animator>();
        var clip = swipe is { } way
            ? new AnimationClip("Swipe") { Length = 1.3f, Loop = true, Attention = true }
                .Track("Hand Body", AnimatedProperty.LocalPosition, KeyInterpolation.Smooth,
                    new Keyframe(0, -way * 0.5f), new Keyframe(0.8f, way * 0.5f), new Keyframe(1.3f, -way * 0.5f))
            : new AnimationClip("Tap") { Length = 0.9f, Loop = true, Attention = true }
                .Track("Hand Body", AnimatedProperty.LocalPosition, KeyInterpolation.Smooth,
                    new Keyframe(0, new Vector3(0, 0.14f * size, 0)), new Keyframe(0.35f, Vector3.Zero), new Keyframe(0.5f, new Vector3(0, 0.02f * size, 0)), new Keyframe(0.9f, new Vector3(0, 0.14f * size, 0)))
                .Track("Hand Body", AnimatedProperty.LocalScale, KeyInterpolation.Smooth,
                    new Keyframe(0, new Vector3(size)), new Keyframe(0.35f, new Vector3(size * 1.06f, size * 0.92f, size)), new Keyframe(0.55f, new Vector3(size)));
        anim.AddState(clip);
        anim.DefaultState = clip.Name;
        return hand;
    }

    /// <summary>A "hold here" hint: the hand presses down, stays there while a ring swells under its finger, and lifts.</summary>
    public static SceneObject HoldHand(Engine e, string name, SceneObject parent, Vector3 at, float size, ColorF ring)
    {
        var hint = Shapes.Empty(e, name, parent, at);
        var marker = Ring(e, "Hold Ring", hint, Vector3.Zero, 0.14f * size, ring);
        var hand = Hand(e, "Hold Hand", hint, new Vector3(0, 0, 0.02f), size);
        var anim = hand.GetComponent<Animator>()!;
        anim.AddState(new AnimationClip("Hold") { Length = 1.8f, Loop = true, Attention = true }
            .Track("Hand Body", AnimatedProperty.LocalPosition, KeyInterpolation.Smooth,
                new Keyframe(0, new Vector3(0, 0.16f * size, 0)), new Keyframe(0.3f, Vector3.Zero), new Keyframe(1.4f, Vector3.Zero), new Keyframe(1.8f, new Vector3(0, 0.16f * size, 0)))
            .Track("Hand Body", AnimatedProperty.LocalScale, KeyInterpolation.Smooth,
                new Keyframe(0, new Vector3(size)), new Keyframe(0.3f, new Vector3(size * 1.05f, size * 0.93f, size)), new Keyframe(1.4f, new Vector3(size * 1.05f, size * 0.93f, size)), new Keyframe(1.8f, new Vector3(size))));
        anim.DefaultState = "Hold";
        anim.Play("Hold");
        // the ring swells the whole time the finger stays down
        marker.GetComponent<Animator>()!.AddState(new AnimationClip("Hold Pulse") { Length = 1.8f, Loop = true, Attention = true }
            .Track("Disc", AnimatedProperty.LocalScale, KeyInterpolation.Smooth,
                new Keyframe(0, new Vector3(0.6f)), new Keyframe(0.3f, new Vector3(0.7f)), new Keyframe(1.4f, new Vector3(1.35f)), new Keyframe(1.8f, new Vector3(0.6f))));
        marker.GetComponent<Animator>()!.DefaultState = "Hold Pulse";
        marker.GetComponent<Animator>()!.Play("Hold Pulse");
        return hint;
    }

    /// <summary>A hover hint: the hand floats in a slow circle over the part without touching it.</summary>
    public static SceneObject HoverHand(Engine e, string name, SceneObject parent, Vector3 at, float size, float radius)
    {
        var hand = Hand(e, name, parent, at, size);
        var anim = hand.GetComponent<Animator>()!;
        var keys = new Keyframe[9];
        for (int k = 0; k < keys.Length; k++)
        {
            float a = k / 8f * MathF.Tau;
            keys[k] = new Keyframe(k * 0.3f, new Vector3(MathF.Cos(a) * radius, 0.08f * size + MathF.Sin(a * 2) * 0.02f, MathF.Sin(a) * radius * 0.5f));
        }
        anim.AddState(new AnimationClip("Hover") { Length = 2.4f, Loop = true, Attention = true }.Track("Hand Body", AnimatedProperty.LocalPosition, KeyInterpolation.Path, keys));
        anim.DefaultState = "Hover";
        anim.Play("Hover");
        return hand;
    }

    private static void Unlitish(SceneObject part)
    {
        var m = part.GetComponent<MeshRenderer>()!.Material!;
        m.Gloss = 0.35f;
    }

    /// <summary>A soft ring lying in the plane facing +z (or +y when flat), breathing in size.</summary>
    public static SceneObject Ring(Engine e, string name, SceneObject parent, Vector3 at, float radius, ColorF color, bool flat = false)
    {
        var ring = Shapes.Empty(e, name, parent, at);
        var disc = Shapes.Part(e, "Disc", ring, Primitives.Cylinder(radius, 0.01f, 40), color.WithAlpha(0.8f), Vector3.Zero, flat ? null : new Vector3(90, 0, 0));
        disc.GetComponent<MeshRenderer>()!.Material!.Unlit = true;
        disc.GetComponent<MeshRenderer>()!.CastShadow = false;
        var dot = Shapes.Part(e, "Dot", ring, Primitives.Cylinder(radius * 0.45f, 0.012f, 32), ColorF.White.WithAlpha(0.85f), flat ? new Vector3(0, 0.004f, 0) : new Vector3(0, 0, 0.004f), flat ? null : new Vector3(90, 0, 0));
        dot.GetComponent<MeshRenderer>()!.Material!.Unlit = true;
        dot.GetComponent<MeshRenderer>()!.CastShadow = false;
        var anim = ring.AddComponent<Animator>();
        anim.AddState(new AnimationClip("Pulse") { Length = 1f, Loop = true, Attention = true }
            .Track("Disc", AnimatedProperty.LocalScale, KeyInterpolation.Smooth,
                new Keyframe(0, new Vector3(0.8f)), new Keyframe(0.5f, new Vector3(1.15f)), new Keyframe(1f, new Vector3(0.8f))));
        anim.DefaultState = "Pulse";
        return ring;
    }

    /// <summary>A see-through copy of a part's shape, drawn only when a script turns its renderer on.</summary>
    public static MeshRenderer Ghost(Engine e, string name, SceneObject parent, Mesh mesh, Vector3 at, ColorF tint, Vector3? euler = null, Vector3? scale = null)
    {
        var g = Shapes.Part(e, name, parent, mesh, tint.WithAlpha(1f), at, euler);
        if (scale is { } s) g.Transform.LocalScale = s;
        var r = g.GetComponent<MeshRenderer>()!;
        r.Material!.Unlit = true;
        r.Material.Color = ColorF.Lerp(tint, ColorF.White, 0.45f).WithAlpha(0.9f);
        r.CastShadow = false;
        r.Enabled = false;
        return r;
    }

    /// <summary>A little burst of sparkles, played by scripts.</summary>
    public static ParticleEmitter Sparkles(Engine e, string name, SceneObject parent, ColorF[] colors, int burst = 24, float speed = 1.6f)
    {
        var o = Shapes.Empty(e, name, parent);
        return Configure(o.AddComponent<ParticleEmitter>(), colors, burst, speed);
    }

    /// <summary>Gives an emitter the sparkle look (for one that must sit on an animated object, played by its clip).</summary>
    public static ParticleEmitter Configure(ParticleEmitter p, ColorF[] colors, int burst = 24, float speed = 1.6f)
    {
        p.Burst = burst;
        p.SpreadDegrees = 180f;
        p.SpeedMin = speed * 0.4f;
        p.SpeedMax = speed;
        p.Gravity = new Vector3(0, -1.5f, 0);
        p.Drag = 2f;
        p.LifeMin = 0.4f;
        p.LifeMax = 0.8f;
        p.SizeMin = 0.03f;
        p.SizeMax = 0.06f;
        p.MaxParticles = 80;
        p.Colors = colors;
        return p;
    }

    /// <summary>A sound source of the generated clip on an object.</summary>
    public static AudioSource Sound(SceneObject o, string clip, float volume = 1f)
    {
        var a = o.AddComponent<AudioSource>();
        a.Clip = SoundBank.Get(clip);
        a.Group = "Sound";
        a.Volume = volume;
        return a;
    }
}
