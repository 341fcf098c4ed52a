using System.Collections;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Holds the three roots the Play action switches on, and the shared Next button.</summary>
public sealed class GameManager : Component
{
    public SceneObject? levelManager;
    public SceneObject? activityManager;
    public SceneObject? beds;
    internal UiButton? nextButton;

    private bool _nextRunning;

    public static GameManager? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStarted()
    {
        if (nextButton == null) return;
        nextButton.OnClick.RemoveAllListeners();
        nextButton.OnClick.AddListener(OnNextButtonClick);
    }

    protected override void OnDisabled() => _nextRunning = false;

    public void NextButtonActive() => nextButton?.SceneObject.SetActive(true);

    public void OnNextButtonClick()
    {
        // A second tap inside the short wait would end the following activity too.
        if (_nextRunning) return;
        _nextRunning = true;
        StartRoutine(NextButtonRoutine());
    }

    private IEnumerator NextButtonRoutine()
    {
        AdsManager.RequestInterstitial();
        yield return Wait.Seconds(0.2f);
        _nextRunning = false;
        ActivityManager.Instance?.ActivityEnd();
        nextButton?.SceneObject.SetActive(false);
    }
}
