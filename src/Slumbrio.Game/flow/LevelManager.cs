using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Chooses the bed to play from the saved level (in order up to bed 3, then at random) and shows it.</summary>
public sealed class LevelManager : Component
{
    internal const int LastOrderedBed = 3;

    internal UiText? dayText;
    internal List<SceneObject> levels = new();
    public int currentLevel;

    // The bed drawn last in random mode in this run of the game; it outlives the scene reloads between levels.
    private sealed class Run { public int? lastLevel; }

    // Before the run's first draw that is the bed saved as played last (bed 3 of the ordered run, or the last run's draw).
    private int _lastLevel
    {
        get => Engine.Session<Run>().lastLevel ??= GameSaver.Load<int>(Engine, SaveNames.Level);
        set => Engine.Session<Run>().lastLevel = value;
    }

    public static LevelManager? Instance { get; private set; }

    /// <summary>Registers the instance and starts the day counter ("Days" is 1 when absent) in its label.</summary>
    protected override void OnCreated()
    {
        Instance = this;
        var prefs = Engine.Prefs;
        if (!prefs.HasKey(PrefKeys.Days)) prefs.SetInt(PrefKeys.Days, 1);
        if (dayText != null) dayText.Text = "Days : " + prefs.GetInt(PrefKeys.Days);
    }

    protected override void OnStarted() => StartGame();

    public void StartGame()
    {
        if (GameSaver.Load<int>(Engine, SaveNames.RandomLevel) == 1)
        {
            RandomLevel();
            return;
        }
        currentLevel = GameSaver.Load<int>(Engine, SaveNames.Level);
        Log.Info("CurrentLvel" + currentLevel);
        if (currentLevel < 0 || currentLevel >= levels.Count)
        {
            // A level-selection button or an old save can name a bed this build does not have.
            Log.Error($"Level {currentLevel} has no bed; playing bed 0");
            currentLevel = 0;
        }
        ShowOnly(currentLevel);
    }

    public void RandomLevel()
    {
        Log.Info("CurrentLevel" + currentLevel);
        Log.Info("LastLevel" + _lastLevel);
        if (levels.Count < 2)
        {
            // Drawing "anything but the last one" from one bed would never end.
            Log.Error($"Random beds need at least two beds, there are {levels.Count}; playing bed 0");
            currentLevel = 0;
        }
        else
        {
            do currentLevel = Engine.Random.Range(0, levels.Count);
            while (currentLevel == _lastLevel);
        }
        _lastLevel = currentLevel;
        GameSaver.Save(Engine, SaveNames.Level, currentLevel);
        ShowOnly(currentLevel);
        ActivityManager.Instance?.StartGame();
    }

    /// <summary>Builds a bed before it is shown (the main scene builds only the beds it plays).</summary>
    internal Action<int>? prepareLevel;

    private void ShowOnly(int index)
    {
        prepareLevel?.Invoke(index);
        foreach (var level in levels) level.SetActive(false);
        if (index >= 0 && index < levels.Count) levels[index].SetActive(true);
    }

    protected override void OnDisabled()
    {
        if (currentLevel >= 0 && currentLevel < levels.Count) Engine.Destroy(levels[currentLevel]);
    }
}
