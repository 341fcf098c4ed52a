using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The bed head turns to a set orientation by itself; arriving ends the activity. Opening and closing differ only in the orientation.</summary>
public abstract class BedHeadSwing : Component
{
    public SceneObject? bedHead;
    public Vector3 rotation;

    protected override void OnStarted() =>
        bedHead!.Transform.TweenRotate(rotation, 1f).OnComplete(() => ActivityManager.Instance?.ActivityEnd());
}
