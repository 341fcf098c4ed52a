using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Which part of the view the interface leaves free under a shot: how far down the bed may reach.</summary>
public enum ViewBand
{
    /// <summary>Above the HUD's bottom buttons (Next).</summary>
    Buttons,
    /// <summary>Above a low panel: the finale's button, the typewriter's bubble, the spray colour's title card.</summary>
    LowPanel,
    /// <summary>Above a painting or spraying stage's Next.</summary>
    StageNext,
    /// <summary>Above the painting's texture picker (beside it in landscape).</summary>
    Picker,
}

/// <summary>
/// One camera view of an activity and what must be wholly inside it: the part worked on, its target and the tool.
/// <see cref="Arrange"/> puts the scene as it stands during that step (a turned bed, a rig slid in) before
/// <see cref="Points"/> are read.
/// </summary>
public sealed record FramingShot(string Name, Func<Scenes.CameraPose> Pose, ViewBand Band, Func<IEnumerable<(string What, Vector3 At)>> Points)
{
    public Action? Arrange { get; init; }
}

/// <summary>
/// The views an activity's kind declares for the framing checks, one per camera the activity uses. Data only:
/// nothing in play reads it.
/// </summary>
public sealed class ViewFraming : Component
{
    public readonly List<FramingShot> shots = new();
    /// <summary>Puts the bed as the activity leaves it (a bed head swung open), for the views of the activities after it.</summary>
    public Action? leaves;

    public static ViewFraming On(SceneObject activity) => activity.GetComponent<ViewFraming>() ?? activity.AddComponent<ViewFraming>();
}
