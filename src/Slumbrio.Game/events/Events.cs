namespace Brindlewick.EventSystem;

/// <summary>The names of the events the game raises; the assets in <see cref="EventsManager.gameEvents"/> carry exactly these.</summary>
public static class Events
{
    public const string PlayButtonPressed = "Play Button";
    public const string SettingButtonPressed = "Setting Button";
    public const string HomeButtonPressed = "Home Button";
    public const string NextButtonPressed = "Next Button";
    public const string ConfettiTapButtonPressed = "ConfettiTap";
    public const string GalaryButtonPressed = "Gallary Button";
    public const string BackButtonPressed = "Back Button";
    public const string SelectionButtonPressed = "Selection Button";
    public const string CloseButtonPressed = "Close Button";
    public const string ShareButtonPressed = "Share Button";

    /// <summary>Every name above, in table order (the scene makes one event asset per name).</summary>
    public static IReadOnlyList<string> All { get; } = Array.AsReadOnly(new[]
    {
        PlayButtonPressed, SettingButtonPressed, HomeButtonPressed, NextButtonPressed, ConfettiTapButtonPressed,
        GalaryButtonPressed, BackButtonPressed, SelectionButtonPressed, CloseButtonPressed, ShareButtonPressed,
    });
}
