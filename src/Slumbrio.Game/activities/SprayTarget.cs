using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Opens a surface for paint while the spraying activity runs and freezes it when the activity is left; when the
/// player picked a spray colour for the bed, the brush and the can take it as the activity shows.
/// </summary>
public sealed class SprayTarget : Component
{
    public SceneObject? surface;
    public BedLook? look;
    public SphereBrush? brush;
    /// <summary>The can's coloured parts.</summary>
    public List<MeshRenderer> tinted = new();

    protected override void OnEnabled()
    {
        if (look?.sprayColour is { } colour) Tint(colour);
        Set(true);
    }

    private void Tint(ColorF colour)
    {
        if (brush != null)
        {
            var mode = brush.blendMode;
            mode.color = colour;
            brush.blendMode = mode;
        }
        foreach (var r in tinted)
            if (r.Material != null) r.Material.Color = colour;
    }
    protected override void OnDisabled() => Set(false);

    private void Set(bool on)
    {
        if (surface is not { IsDestroyed: false }) return;
        if (surface.GetComponent<Paintable>() is { } p) p.Enabled = on;
        if (surface.GetComponent<PaintableTexture>() is { } t) t.Enabled = on;
    }
}
