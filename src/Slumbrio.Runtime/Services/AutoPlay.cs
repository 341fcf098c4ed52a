namespace Slumbrio.Runtime;

public enum AutoplayGoal
{
    Activity, Level, Levels,
    /// <summary>One planned gesture (a tap, a swipe, a drag, a hold), then done: a key press's worth of play.</summary>
    Step,
}

/// <summary>
/// A player the game provides that plays through the pointer only (input scripts and tests hand it the pointer).
/// The driver calls <see cref="Tick"/> once before every frame while it is not done.
/// </summary>
public interface IAutoPlayer
{
    void Begin(AutoplayGoal goal, int count, ScriptedInput pointer);
    void Tick();
    bool IsDone { get; }
    /// <summary>Why it stopped without reaching its goal, or null.</summary>
    string? Failure { get; }
    void Cancel();
    /// <summary>True while an activity is being played (the keyboard's Enter then plays its next step).</summary>
    bool Playing => false;
}
