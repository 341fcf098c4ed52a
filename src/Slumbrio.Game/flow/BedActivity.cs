using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>One activity of a bed: a label and the root object that runs while it is active.</summary>
[Serializable]
public sealed class BedActivity
{
    /// <summary>Only for people reading the scene; nothing reads it.</summary>
    public string moduleName = "";
    public SceneObject? bunkerBed;
    /// <summary>The kind that built it; the autoplay player asks it how to play the activity.</summary>
    [NonSerialized] internal Scenes.IActivityKind? kind;

    public BedActivity() { }

    public BedActivity(string moduleName, SceneObject bunkerBed)
    {
        this.moduleName = moduleName;
        this.bunkerBed = bunkerBed;
    }
}
