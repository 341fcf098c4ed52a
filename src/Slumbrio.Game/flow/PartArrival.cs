using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// On an activity's root: what the activity adds to the bed. Parts drop into place when the activity shows or
/// when it ends, and the parts it built under itself move onto the bed when it ends, so they stay once the
/// activity is put away.
/// </summary>
public sealed class PartArrival : Component
{
    private const float DropSeconds = 0.6f;

    /// <summary>How far above its place a part starts its drop; 0 pops it up in size where it is instead.</summary>
    public float dropHeight = 0.8f;
    public List<SceneObject> arriveOnShow = new();
    public List<SceneObject> arriveOnEnd = new();
    public List<SceneObject> keep = new();
    public SceneObject? keepUnder;
    private ActivityManager? _manager;
    private bool _ended;

    protected override void OnEnabled()
    {
        _manager = ActivityManager.Instance;
        if (_manager != null) _manager.ActivityEnded += OnActivityEnded;
        foreach (var part in arriveOnShow) Drop(part);
    }

    protected override void OnDisabled()
    {
        if (_manager != null) _manager.ActivityEnded -= OnActivityEnded;
        _manager = null;
    }

    private void OnActivityEnded(ActivityRef _)
    {
        // one activity shows at a time: an end while this root is shown is this activity's
        if (_ended || !IsActiveAndEnabled) return;
        _ended = true;
        foreach (var part in keep)
            if (!part.IsDestroyed && keepUnder != null) part.Transform.SetParent(keepUnder.Transform, keepWorldPlacement: true);
        foreach (var part in arriveOnEnd) Drop(part);
    }

    private void Drop(SceneObject part)
    {
        if (part.IsDestroyed || part.ActiveSelf) return;
        var t = part.Transform;
        part.SetActive(true);
        if (dropHeight <= 0)
        {
            var size = t.LocalScale;
            t.LocalScale = size * 0.01f;
            t.TweenScale(size, DropSeconds).SetEase(Ease.OutBack);
            return;
        }
        var rest = t.LocalPosition;
        t.LocalPosition = rest + new Vector3(0, dropHeight, 0);
        t.TweenLocalMove(rest, DropSeconds).SetEase(Ease.OutBack);
    }
}
