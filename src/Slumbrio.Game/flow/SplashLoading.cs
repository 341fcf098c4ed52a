using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The splash scene's bar: fills in four seconds, then opens the main scene.</summary>
public sealed class SplashLoading : Component
{
    internal const string MainSceneName = "Assembling scene 1";

    internal UiImage? loadingBar;

    protected override void OnStarted()
    {
        if (loadingBar == null) return;
        loadingBar.TweenFill(1f, 4f).SetEase(Ease.Linear).OnComplete(() => Engine.LoadScene(MainSceneName));
    }
}
