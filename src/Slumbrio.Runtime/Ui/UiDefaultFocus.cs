namespace Slumbrio.Runtime;

/// <summary>
/// Marks a screen's main action (Play, Next, the first free print): when it appears, the keyboard and gamepad
/// focus moves to it, so Enter or the pad's A does what the screen is for.
/// </summary>
public sealed class UiDefaultFocus : Component
{
}
