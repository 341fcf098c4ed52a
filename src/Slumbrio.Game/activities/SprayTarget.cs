using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Opens a surface for paint while the spraying activity runs and freezes it when the activity is left.</summary>
public sealed class SprayTarget : Component
{
    public SceneObject? surface;

    protected override void OnEnabled() => Set(true);
    protected override void OnDisabled() => Set(false);

    private void Set(bool on)
    {
        if (surface is not { IsDestroyed: false }) return;
        if (surface.GetComponent<Paintable>() is { } p) p.Enabled = on;
        if (surface.GetComponent<PaintableTexture>() is { } t) t.Enabled = on;
    }
}
