using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>Where the camera glides to while an activity runs.</summary>
public readonly record struct CameraPose(Vector3 Position, Vector3 Rotation);

/// <summary>What a kind's builder gets: the bed being built, its model and style, and the rest of the scene.</summary>
public sealed class BedBuild
{
    public required Engine Engine { get; init; }
    /// <summary>The bed's root; every activity root goes under it, built inactive.</summary>
    public required SceneObject Root { get; init; }
    public required BedModel.Model Model { get; init; }
    public required BedContent.BedStyle Style { get; init; }
    public required MainSceneRefs Refs { get; init; }
    /// <summary>The renderers of the back wall the box delivers; the finale repaints them.</summary>
    public List<MeshRenderer> BackWallRenderers { get; } = new();
}

/// <summary>
/// One activity kind: how it is built into a bed, where the camera stands while it runs, and how the autoplay
/// player plays it. Each kind is registered once in <see cref="ActivityKinds"/>.
/// </summary>
public interface IActivityKind
{
    /// <summary>The entry type of the beds' lists this kind builds.</summary>
    Type Spec { get; }
    /// <summary>The label of the activity in the bed's list; only people reading the scene use it.</summary>
    string ModuleName(ActivitySpec spec);
    CameraPose Camera(ActivitySpec spec);
    /// <summary>Builds the activity's root, inactive, under the bed.</summary>
    SceneObject Build(BedBuild b, ActivitySpec spec);
    /// <summary>Queues the next pointer gestures for the running activity; queues nothing while it plays by itself.</summary>
    void Plan(AutoPlayer player, SceneObject activity, Camera cam);
}

/// <summary>The typed base every kind derives from.</summary>
public abstract class ActivityKind<T> : IActivityKind where T : ActivitySpec
{
    public Type Spec => typeof(T);

    public abstract string ModuleName(T spec);
    public abstract CameraPose Camera(T spec);
    public abstract SceneObject Build(BedBuild b, T spec);

    /// <summary>By default the activity plays by itself.</summary>
    public virtual void Plan(AutoPlayer player, SceneObject activity, Camera cam) { }

    /// <summary>
    /// What must be wholly in view from the kind's camera preset while it runs: the part worked on, its target and
    /// the tool, where they stand when the activity shows. The framing checks read it on every bed that lists the kind.
    /// </summary>
    protected abstract IEnumerable<(string What, Vector3 At)> InView(BedBuild b, T spec, SceneObject activity);

    /// <summary>How far down the view the interface leaves free under the preset.</summary>
    protected virtual ViewBand Band(T spec) => ViewBand.Buttons;

    /// <summary>
    /// Declares the activity's views for the framing checks: by default the preset with <see cref="InView"/>; a kind
    /// with cameras of its own (painting's stages) declares each of them.
    /// </summary>
    protected virtual void Framing(BedBuild b, T spec, SceneObject activity) =>
        ViewFraming.On(activity).shots.Add(new FramingShot(ModuleName(spec), () => Camera(spec), Band(spec), () => InView(b, spec, activity)));

    /// <summary>Gives the activity root its camera preset (call it where the root is made, before the activity's own components).</summary>
    protected CameraController Frame(SceneObject activity, T spec) => BedActivities.Preset(activity, Camera(spec));

    string IActivityKind.ModuleName(ActivitySpec spec) => ModuleName((T)spec);
    CameraPose IActivityKind.Camera(ActivitySpec spec) => Camera((T)spec);
    SceneObject IActivityKind.Build(BedBuild b, ActivitySpec spec)
    {
        var activity = Build(b, (T)spec);
        Framing(b, (T)spec, activity);
        return activity;
    }
}
