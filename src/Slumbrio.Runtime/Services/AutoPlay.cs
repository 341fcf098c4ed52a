namespace Slumbrio.Runtime;

public enum AutoplayGoal { Activity, Level, Levels }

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
}
