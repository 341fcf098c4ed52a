/*
 * Shared helpers for the runtime tests: a component that journals its hooks, comparisons with a
 * tolerance for vectors and rotations, and a collection for tests that must not run in parallel.
 * Recorder notes a hook first and then calls the test's callback, so whatever the callback sets
 * off appears after it in the journal.
 */
using System.Numerics;

namespace Slumbrio.Runtime.Tests;

/// <summary>Writes every hook it receives into a shared journal as "name:hook".</summary>
public class Recorder : Component
{
    /// <summary>
    /// Replaceable, so several recorders can be given one list and their hooks compared in order.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";
    public Action<Recorder>? Frame;
    public Action<Recorder>? Created;
    public Action<Recorder>? EnabledHook;
    public List<Collider> Triggers = new();

    /// <summary>
    /// Without a label the component's Name is used, giving entries such as "Box:frame".
    /// </summary>
    private void Note(string hook) => Journal.Add((Label.Length > 0 ? Label : Name) + ":" + hook);

    protected internal override void OnCreated() { Note("created"); Created?.Invoke(this); }
    protected internal override void OnEnabled() { Note("enabled"); EnabledHook?.Invoke(this); }
    protected internal override void OnStarted() => Note("started");
    protected internal override void OnFrame() { Note("frame"); Frame?.Invoke(this); }
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnTriggerEntered(Collider other) { Note("trigger " + other.Name); Triggers.Add(other); }
}

internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // The tolerance bounds the straight-line distance, not each component.
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual}");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same) within an angle in radians.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // The turn that leads from one rotation to the other; the identity when they agree.
        var d = Quaternion.Inverse(Quaternion.Normalize(expected)) * Quaternion.Normalize(actual);
        double v = Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z);
        // The vector part is the sine of half the angle and W its cosine, so a quarter turn gives
        // 0.707 for both and 2 * atan2 = π/2. Taking W without its sign makes q and -q equal.
        double angle = 2 * Math.Atan2(v, Math.Abs((double)d.W));
        if (angle > tolerance)
            Assert.Fail($"Expected rotation {expected}, got {actual} ({angle * 180 / Math.PI}° apart)");
    }
}

/// <summary>Tests that swap the process's standard output run on their own, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Standard output";
}
