using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// A small notice that saving failed: shown for a few seconds each time saving starts to fail, never in the
/// way (it takes no taps), so the player plays on while the game keeps the values for the next save.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string Text = "Progress could not be saved";
    public const float ShowSeconds = 4f;

    /// <summary>The notice shown and hidden; it holds the text.</summary>
    public SceneObject? notice;
    private int _seenFailures;
    private float _left;

    protected override void OnStarted()
    {
        // Values still waiting for a save that works are news in this scene too; an old, mended failure is not.
        _seenFailures = GameSaver.FailureCount(Engine.DataFolder);
        bool unsaved = GameSaver.HasUnsaved(Engine.DataFolder);
        _left = unsaved ? ShowSeconds : 0;
        notice?.SetActive(unsaved);
    }

    protected override void OnFrame()
    {
        int failures = GameSaver.FailureCount(Engine.DataFolder);
        if (failures != _seenFailures)
        {
            _seenFailures = failures;
            _left = ShowSeconds;
            notice?.SetActive(true);
            return;
        }
        if (_left <= 0) return;
        // real time: a paused or sped-up game still shows the notice for as long
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0) notice?.SetActive(false);
    }
}
