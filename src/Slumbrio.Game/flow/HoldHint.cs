using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>A "hold here" hint that steps aside while the finger is down and comes back when it lifts.</summary>
public sealed class HoldHint : Component
{
    public SceneObject? hint;

    protected override void OnFrame()
    {
        if (hint == null) return;
        if (Input.PointerHeld) hint.SetActive(false);
        else if (Input.PointerReleased) hint.SetActive(true);
    }
}
