using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The bed head swings shut to its set orientation by itself; arriving ends the activity.</summary>
public sealed class BedClose : Component
{
    public SceneObject? bedHead;
    public Vector3 rotation;

    protected override void OnStarted() =>
        bedHead!.Transform.TweenRotate(rotation, 1f).OnComplete(() => ActivityManager.Instance?.ActivityEnd());
}
