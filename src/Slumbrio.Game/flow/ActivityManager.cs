using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>An activity of a bed, by bed index and place in the bed's list.</summary>
public readonly record struct ActivityRef(int Bed, int Index);

/// <summary>Shows the activities of the saved bed one at a time and ends the level after the last one.</summary>
public sealed class ActivityManager : Component
{
    internal List<Beds> bedActivities = new();
    internal UiText? dayText;
    /// <summary>Builds a bed before its activities are walked (the main scene builds only the beds it plays).</summary>
    internal Action<int>? prepareLevel;
    public int currentActivity;
    public int levelIndex;

    public static ActivityManager? Instance { get; private set; }

    /// <summary>An activity was shown.</summary>
    public event Action<ActivityRef>? ActivityStarted;
    /// <summary>The player finished an activity (raised before the next one is shown or the level ends).</summary>
    public event Action<ActivityRef>? ActivityEnded;
    /// <summary>The last activity of the bed with this index ended.</summary>
    public event Action<int>? LevelCompleted;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStarted() => StartGame();

    public void StartGame()
    {
        levelIndex = GameSaver.Load<int>(Engine, SaveNames.Level);
        if (levelIndex < 0 || levelIndex >= bedActivities.Count)
        {
            Log.Error($"Level {levelIndex} has no activities; playing bed 0");
            levelIndex = 0;
        }
        prepareLevel?.Invoke(levelIndex);
        var list = Activities;
        if (list == null) return;
        foreach (var a in list) a.bunkerBed?.SetActive(false);
        if (currentActivity >= 0 && currentActivity < list.Count)
        {
            list[currentActivity].bunkerBed?.SetActive(true);
            ActivityStarted?.Invoke(new ActivityRef(levelIndex, currentActivity));
        }
    }

    private List<BedActivity>? Activities =>
        levelIndex >= 0 && levelIndex < bedActivities.Count ? bedActivities[levelIndex].bedActivities : null;

    private int _reward;

    /// <summary>
    /// Coins the next <see cref="ActivityEnd"/> pays: at a level end they are saved with the day and the bed as one
    /// step; after any other activity they are paid at once.
    /// </summary>
    public void PayWithNextEnd(int coins) => _reward = Saturating.Add(_reward, coins);

    /// <summary>The completion signal: each activity calls it once when the player has finished it.</summary>
    public void ActivityEnd()
    {
        SceneObject.GetComponent<AudioSource>()?.Play();
        currentActivity++;
        Log.Info("CurrentActivity" + currentActivity);
        ActivityEnded?.Invoke(new ActivityRef(levelIndex, currentActivity - 1));
        if (currentActivity != (Activities?.Count ?? 0))
        {
            if (_reward != 0) CoinManager.Instance?.AddCoins(_reward);
            _reward = 0;
            StartRoutine(NextActivity());
            return;
        }

        if (dayText != null) dayText.Text = "Days : " + Engine.Prefs.GetInt(PrefKeys.Days);
        // The finished level's day is counted now, with its bed and its coins, not at the Next tap: a quit or a
        // crash on the level-end panel lost it for good. All three go into one record first, so a kill at any
        // moment leaves them agreeing (the next start finishes the record). The label still shows this day until
        // the next bed loads.
        int reward = _reward;
        _reward = 0;
        var end = LevelEndRecord.Commit(Engine, levelIndex, reward);
        currentActivity = 0;
        Log.Info("LevelComplete");
        LevelCompleted?.Invoke(levelIndex);
        end.Apply();
        if (end.Level is { } next) levelIndex = next;
        else Log.Info("RandomLevel");
        UIManager.Instance?.NextLevel();
    }

    private System.Collections.IEnumerator NextActivity()
    {
        yield return Wait.Seconds(1f);
        StartGame();
    }
}
