using System.Numerics;
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Activities;

/// <summary>Parts under a camera at (0, 0, 10) looking down -z, with the clips of the hold activities.</summary>
internal static class HoldFixture
{
    public static readonly AudioClip Loop = new("loop", new float[4410], 44100);

    public static SceneObject Part(Engine e, string name, Vector3 at, GameTags? id, SceneObject? parent = null)
    {
        var o = e.CreateObject(name, parent);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.2f);
        if (id is { } kind) o.AddComponent<HitInformation>().id = kind;
        return o;
    }

    public static AudioSource Sound(SceneObject o)
    {
        var a = o.AddComponent<AudioSource>();
        a.Clip = Loop;
        a.Loop = true;
        return a;
    }

    /// <summary>A disabled animator whose default clip runs for the given seconds and calls the operation at its end.</summary>
    public static Animator Clip(SceneObject o, string state, float length, string endOperation)
    {
        var anim = o.AddComponent<Animator>();
        anim.AddState(new AnimationClip(state) { Length = length }
            .Track("", AnimatedProperty.LocalEulerAngles, KeyInterpolation.Linear, new Keyframe(0, Vector3.Zero), new Keyframe(length, new Vector3(0, 0, 90)))
            .Event(length, endOperation));
        anim.DefaultState = state;
        anim.Enabled = false;
        return anim;
    }

    public static Vector2 Screen(Engine e, SceneObject o) => DragFixture.Screen(e, o.Transform.Position);
}
