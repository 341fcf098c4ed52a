using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Shows an object when the activity it sits on ends: the room's front wall comes in after the painting.</summary>
public sealed class RevealAfter : Component
{
    public SceneObject? target;
    private ActivityManager? _manager;

    protected override void OnEnabled()
    {
        _manager = ActivityManager.Instance;
        if (_manager != null) _manager.ActivityEnded += OnActivityEnded;
    }

    protected override void OnDisabled()
    {
        if (_manager != null) _manager.ActivityEnded -= OnActivityEnded;
        _manager = null;
    }

    // the activity still runs when it reports its end, so the first end reported while it is live is its own
    private void OnActivityEnded(ActivityRef _)
    {
        if (target is { IsDestroyed: false }) target.SetActive(true);
    }
}
