using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// What the main scene hands to the bed content: the camera with its resting pose, the interface kit, the playing
/// interface and managers, and the canvas order where activities put their buttons and hints. The beds are built
/// after the rest of the scene, so everything here already exists. Add to it when activities need more of the scene.
/// </summary>
public sealed class MainSceneRefs
{
    public required Engine Engine { get; init; }
    public required UiKit Ui { get; init; }
    public required Camera MainCamera { get; init; }
    public Vector3 DefaultCameraPosition { get; init; } = Theme.CameraPosition;
    public Vector3 DefaultCameraRotation { get; init; } = Theme.CameraRotation;
    /// <summary>The playing interface (Home, Settings, Days, the shared Next button); shown while a bed is played.</summary>
    public SceneObject? PlayingInterface { get; init; }
    /// <summary>The menus and the level-end flow.</summary>
    public UIManager? Menus { get; init; }
    /// <summary>Holder of the shared Next button.</summary>
    public GameManager? Game { get; init; }
    /// <summary>The reward panel: lock overlays send their presses to it.</summary>
    public RewardPanelController? RewardPanel { get; init; }
    /// <summary>The sort order of the activities' own canvases: over the playing interface, under the overlays.</summary>
    public int ActivityCanvasOrder { get; init; } = 15;
}
