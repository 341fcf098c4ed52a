namespace Slumbrio.Runtime;

/// <summary>
/// Marks a surface as taking paint. Together with its <see cref="PaintableTexture"/> it decides whether brushes
/// paint it: both enabled means paintable, either disabled freezes the surface as it is.
/// </summary>
public sealed class Paintable : Component
{
}
