using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The overlay over the first moments of play: an empty bar fills in two seconds, then the overlay hides.</summary>
public sealed class Loading : Component
{
    internal UiImage? loadingBar;

    protected override void OnEnabled()
    {
        if (loadingBar == null) return;
        Engine.Tweens.Kill(loadingBar);
        loadingBar.FillAmount = 0f;
        loadingBar.TweenFill(1f, 2f).SetEase(Ease.Linear).OnComplete(() => SceneObject.SetActive(false));
    }
}
