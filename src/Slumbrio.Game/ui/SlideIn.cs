using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Slides the element in from an offset to where the scene placed it, each time it is shown.</summary>
public sealed class SlideIn : Component
{
    public Vector2 from = new(0, 1920);
    public float duration = 0.5f;
    public float delay;
    public Ease ease = Ease.OutBack;

    private Vector2 _home;
    private bool _homeKnown;

    protected override void OnEnabled()
    {
        var el = SceneObject.GetComponent<UiElement>();
        if (el == null) return;
        // an element arranged for the window's shape slides home to its place for the orientation now
        if (SceneObject.GetComponent<Arrangement>() is { } arranged) { _home = arranged.Current.Position; _homeKnown = true; }
        else if (!_homeKnown) { _home = el.AnchoredPosition; _homeKnown = true; }
        Engine.Tweens.Kill(el);
        el.AnchoredPosition = _home + from;
        el.TweenAnchorPos(_home, duration).SetEase(ease).SetDelay(delay);
    }

    protected override void OnDisabled()
    {
        if (_homeKnown && SceneObject.GetComponent<UiElement>() is { } el) el.AnchoredPosition = _home;
    }
}
