using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// A "hold here" hint that steps aside while the finger is down and comes back when it lifts, until the clip it
/// points to has played to its end.
/// </summary>
public sealed class HoldHint : Component
{
    public SceneObject? hint;
    /// <summary>Once this animator's clip is finished the hint stays away.</summary>
    public Animator? until;

    protected override void OnFrame()
    {
        if (hint == null) return;
        if (until is { IsFinished: true }) hint.SetActive(false);
        else if (Input.PointerHeld) hint.SetActive(false);
        else if (Input.PointerReleased) hint.SetActive(true);
    }
}
