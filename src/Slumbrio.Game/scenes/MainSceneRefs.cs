using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// What the main scene hands to the bed content: the camera with its resting pose, the interface kit, and the
/// layer where activities put their buttons and hints. Add to it when activities need more of the scene.
/// </summary>
public sealed class MainSceneRefs
{
    public required Engine Engine { get; init; }
    public required UiKit Ui { get; init; }
    public required Camera MainCamera { get; init; }
    public Vector3 DefaultCameraPosition { get; init; } = Theme.CameraPosition;
    public Vector3 DefaultCameraRotation { get; init; } = Theme.CameraRotation;
    /// <summary>The sort order of the activities' own canvases: over the playing interface, under the overlays.</summary>
    public int ActivityCanvasOrder { get; init; } = 15;
}
