using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// A small notice about the player's data: that saving failed (shown for a few seconds each time saving starts to
/// fail), or that a file could not be read and where it was kept. Never in the way (it takes no taps), so the
/// player plays on while the game keeps the values for the next save.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string Text = DataNotices.SaveFailed;
    public const float ShowSeconds = 4f;
    /// <summary>A notice naming a file is longer to read.</summary>
    public const float LongShowSeconds = 8f;
    /// <summary>The card's size for one line and for a notice of two lines (a file name is long), in reference pixels.</summary>
    public const float LineWidth = 640f, LineHeight = 68f, WrappedWidth = 1040f, WrappedHeight = 104f;
    /// <summary>The text's size on a card of two lines, a little smaller than the one-line card's.</summary>
    public const float WrappedFontSize = 28f;

    /// <summary>The notice shown and hidden; it holds the text.</summary>
    public SceneObject? notice;
    /// <summary>The notice's text; set to each notice shown.</summary>
    public UiText? label;
    private float? _fontSize;
    private int _seenFailures;
    private float _left;

    protected override void OnStarted()
    {
        // Values still waiting for a save that works are news in this scene too; an old, mended failure is not.
        _seenFailures = GameSaver.FailureCount(Engine.DataFolder);
        bool unsaved = GameSaver.HasUnsaved(Engine.DataFolder);
        _left = 0;
        notice?.SetActive(false);
        if (unsaved) Show(Text, ShowSeconds);
        else ShowNext();
    }

    protected override void OnFrame()
    {
        int failures = GameSaver.FailureCount(Engine.DataFolder);
        if (failures != _seenFailures)
        {
            _seenFailures = failures;
            Show(Text, ShowSeconds);
            return;
        }
        if (_left <= 0)
        {
            ShowNext();
            return;
        }
        // real time: a paused or sped-up game still shows the notice for as long
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0 && !ShowNext()) notice?.SetActive(false);
    }

    // The next notice the saves or the preferences posted, if any.
    private bool ShowNext()
    {
        if (DataNotices.Take(Engine.DataFolder) is not { } next) return false;
        Show(next, next == Text ? ShowSeconds : LongShowSeconds);
        return true;
    }

    private void Show(string text, float seconds)
    {
        _left = seconds;
        if (label != null)
        {
            _fontSize ??= label.FontSize;
            label.Text = text;
            bool wrapped = text.Length > Text.Length + 8;
            label.Wrap = wrapped;
            label.FontSize = wrapped ? WrappedFontSize : _fontSize.Value;
            if (notice?.GetComponent<UiElement>() is { } card) card.SizeDelta = wrapped ? new(WrappedWidth, WrappedHeight) : new(LineWidth, LineHeight);
        }
        notice?.SetActive(true);
    }
}
