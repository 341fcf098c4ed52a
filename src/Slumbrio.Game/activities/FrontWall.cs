using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The room's front wall wears the texture stored in it when it first starts.</summary>
public sealed class FrontWall : Component
{
    public Material? material;
    public Texture2D? texture;

    protected override void OnStarted() => material!.MainTexture = texture;
}
