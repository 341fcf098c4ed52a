using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Drives the nails of a hammering activity one after another and ends the activity after the last.</summary>
public sealed class HammerAnimationController : Component
{
    public SceneObject? handIndication;
    internal List<HammerAnimation> _hammerAnimations = new();
    private int _currentHammerIndex;

    public static HammerAnimationController? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void OnNailFitted()
    {
        _hammerAnimations[_currentHammerIndex].OnHammerDone();
        _currentHammerIndex++;
        if (_currentHammerIndex < _hammerAnimations.Count) _hammerAnimations[_currentHammerIndex].SceneObject.SetActive(true);
        else ActivityManager.Instance?.ActivityEnd();
    }
}
