using System.Numerics;

namespace Slumbrio.Runtime;

public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale }

/// <summary>
/// How a track moves between its keys: straight, eased at every key, or along a smooth path through all keys
/// (a Catmull-Rom curve, for things that travel a route without stopping at its corners).
/// </summary>
public enum KeyInterpolation { Linear, Smooth, Path }

public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>An operation called by name on the components of the animator's object when the clip passes a time.</summary>
public readonly record struct AnimationEvent(float Time, string Operation);

/// <summary>Keys of one transform property of the animator's object or of a child found by name ("" = the object itself).</summary>
public sealed class TransformTrack
{
    public string Path { get; init; } = "";
    public AnimatedProperty Property { get; init; }
    public KeyInterpolation Interpolation { get; init; } = KeyInterpolation.Smooth;
    public Keyframe[] Keys { get; init; } = Array.Empty<Keyframe>();

    public Vector3 Evaluate(float time)
    {
        var k = Keys;
        if (k.Length == 0) return default;
        if (time <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (time > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            float t = span <= 0 ? 1f : (time - k[i - 1].Time) / span;
            if (Interpolation == KeyInterpolation.Path)
            {
                var p0 = k[Math.Max(i - 2, 0)].Value;
                var p3 = k[Math.Min(i + 1, k.Length - 1)].Value;
                return CatmullRom(p0, k[i - 1].Value, k[i].Value, p3, t);
            }
            if (Interpolation == KeyInterpolation.Smooth) t = t * t * (3f - 2f * t);
            return Vector3.Lerp(k[i - 1].Value, k[i].Value, t);
        }
        return k[^1].Value;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

/// <summary>A named state of an animator: transform tracks and events over a length of time.</summary>
public sealed class AnimationClip
{
    public string Name { get; }
    public float Length { get; init; } = 1f;
    public bool Loop { get; init; }
    /// <summary>
    /// A looping hint: its rounds start only in the first <see cref="Animator.ShowSeconds"/> of every
    /// <see cref="Animator.ShowCycle"/> seconds of game time, and between showings it holds its first pose, so a
    /// screen waiting for the player comes to rest now and then (and every hint rests at the same time).
    /// </summary>
    public bool Attention { get; init; }
    public List<TransformTrack> Tracks { get; } = new();
    public List<AnimationEvent> Events { get; } = new();

    public AnimationClip(string name) => Name = name;

    public AnimationClip Track(string path, AnimatedProperty property, KeyInterpolation interpolation, params Keyframe[] keys)
    {
        Tracks.Add(new TransformTrack { Path = path, Property = property, Interpolation = interpolation, Keys = keys });
        return this;
    }

    public AnimationClip Event(float time, string operation)
    {
        Events.Add(new AnimationEvent(time, operation));
        return this;
    }
}
