/*
 * Builds a small playable scene in code, so that tests can drive the real UI, game, level and
 * activity managers without the full game. The constructor registers the scene builder and loads
 * it; a reload runs the same builder again and refills the public fields with the new objects.
 * Tests then call Play, which switches on the managers, and end activities through the helpers
 * while host time advances. References that a test copied out before a reload still point to the
 * old scene, so read the fields again afterwards.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

/// <summary>
/// A small scene with the real managers: <c>beds</c> bed roots with the given number of plain activity objects
/// each, a level-end panel and next buttons. Nothing is shown until <see cref="Play"/>.
/// </summary>
internal sealed class FlowScene : IDisposable
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public UIManager Ui = null!;
    public GameManager Game = null!;
    public LevelManager Levels = null!;
    public ActivityManager Activities = null!;
    public UiText DayText = null!;
    public SceneObject Panel = null!, NextLevelButton = null!, Loading = null!;
    public SceneObject MainMenu = null!, SettingMenu = null!, SelectionMenu = null!, GamePlayMenu = null!, GallaryMenu = null!;
    public UiButton NextButton = null!;
    public List<SceneObject> BedRoots = new();
    public List<List<SceneObject>> ActivityRoots = new();
    /// <summary>
    /// Counts runs of the scene builder. It is 1 after the constructor, so 2 means exactly one
    /// reload.
    /// </summary>
    public int Builds;

    /// <summary>The active ones of the five menus, as a short text ("main", "setting", ...).</summary>
    public string ActiveMenus()
    {
        // The names are joined in a fixed order, so a test can compare plain text: main and
        // settings together give "main setting", and no active menu gives an empty text.
        var names = new List<string>();
        if (MainMenu.ActiveSelf) names.Add("main");
        if (SettingMenu.ActiveSelf) names.Add("setting");
        if (SelectionMenu.ActiveSelf) names.Add("selection");
        if (GamePlayMenu.ActiveSelf) names.Add("gameplay");
        if (GallaryMenu.ActiveSelf) names.Add("gallary");
        return string.Join(" ", names);
    }

    public FlowScene(int beds = 5, int activitiesPerBed = 2, int seed = 1, Action<Engine>? before = null)
    {
        Host = new HeadlessHost(seed: seed);
        Engine.Scenes.Register("Flow", e =>
        {
            Builds++;
            // Runs on each build, reloads included, and ahead of the managers, so they find
            // whatever it prepared, such as stored preferences. A value set here is therefore
            // written again at a reload.
            before?.Invoke(e);
            Build(e, beds, activitiesPerBed);
        });
        Engine.LoadSceneNow(Engine.Scenes.ByName("Flow")!);
        Host.Frame();
    }

    private void Build(Engine e, int beds, int perBed)
    {
        // The builder runs again at a reload; without clearing, the roots of the previous scene
        // would stay in front and shift the indexes of the new ones.
        BedRoots.Clear();
        ActivityRoots.Clear();
        // An existing sound controller is kept only if it is alive and belongs to this engine. One
        // left from another test's engine, or a destroyed one, is replaced.
        if (GameSfxController.Instance is not { IsDestroyed: false } sfx || sfx.Engine != e)
            e.CreateObject("GameSfxController").AddComponent<GameSfxController>().audioMixer = e.Mixer;
        var ui = e.CreateObject("UI");
        Ui = ui.AddComponent<UIManager>();
        var canvas = e.CreateObject("Canvas", ui);
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiElement>().Stretch();
        var label = e.CreateObject("Days", canvas);
        label.AddComponent<UiElement>();
        DayText = label.AddComponent<UiText>();

        var gm = e.CreateObject("GameManager");
        Game = gm.AddComponent<GameManager>();
        var next = e.CreateObject("Next", canvas);
        next.AddComponent<UiElement>().At(new(0.5f, 0.5f), default, new(200, 100));
        NextButton = next.AddComponent<UiButton>();
        next.SetActive(false);
        Game.nextButton = NextButton;

        var lm = e.CreateObject("LevelManager");
        // Both manager objects are switched off before their components are added, which leaves
        // time to fill in their lists and labels below. They come on with Play.
        lm.SetActive(false);
        Levels = lm.AddComponent<LevelManager>();
        Levels.dayText = DayText;
        var am = e.CreateObject("ActivityManager");
        am.SetActive(false);
        Activities = am.AddComponent<ActivityManager>();
        Activities.dayText = DayText;
        var bedsRoot = e.CreateObject("Beds");
        bedsRoot.SetActive(false);
        Game.levelManager = lm;
        Game.activityManager = am;
        Game.beds = bedsRoot;

        // The same index b is used in the level list, the activity list, BedRoots and
        // ActivityRoots, so an index found in one is valid in the others.
        for (int b = 0; b < beds; b++)
        {
            var root = e.CreateObject("Bed " + b, bedsRoot);
            root.SetActive(false);
            var list = new Beds();
            var roots = new List<SceneObject>();
            for (int a = 0; a < perBed; a++)
            {
                var act = e.CreateObject($"Bed {b} Activity {a}", root);
                act.SetActive(false);
                list.bedActivities.Add(new BedActivity("activity " + a, act));
                roots.Add(act);
            }
            Levels.levels.Add(root);
            Activities.bedActivities.Add(list);
            BedRoots.Add(root);
            ActivityRoots.Add(roots);
        }

        Panel = e.CreateObject("ScreenShotPanel", canvas);
        Panel.SetActive(false);
        NextLevelButton = e.CreateObject("NextLevelButton", canvas);
        NextLevelButton.SetActive(false);
        Loading = e.CreateObject("LoadingPanel", canvas);
        Loading.SetActive(false);
        SceneObject Menu(string name, bool active)
        {
            var m = e.CreateObject(name, canvas);
            m.AddComponent<UiElement>().Stretch();
            if (!active) m.SetActive(false);
            return m;
        }
        Ui.mainMenu = MainMenu = Menu("MainMenu", true);
        Ui.settingMenu = SettingMenu = Menu("SettingMenu", false);
        Ui.selectionMenu = SelectionMenu = Menu("SelectionMenu", false);
        Ui.gamePlayMenu = GamePlayMenu = Menu("GamePlayMenu", false);
        Ui.gallaryMenu = GallaryMenu = Menu("GallaryMenu", false);
        Ui.screenShotPanel = Panel;
        Ui.nextLevelButton = NextLevelButton;
        Ui.loadingPanel = Loading;
    }

    /// <summary>Presses Play and runs the frame in which the managers start.</summary>
    public void Play()
    {
        Ui.PlayButton();
        Host.Frame();
    }

    /// <summary>Finishes the current activity and waits out the one-second switch.</summary>
    public void FinishActivity()
    {
        Activities.ActivityEnd();
        Host.Seconds(1.05f);
    }

    /// <summary>Plays every activity of the current bed.</summary>
    public void FinishBed()
    {
        // The count is taken from the level the manager is on now. The last activity is ended
        // without waiting, so the caller can time what follows the bed: with 2 activities this is
        // one end with its wait, then one bare end.
        int n = Activities.bedActivities[Activities.levelIndex].bedActivities.Count;
        for (int i = 0; i < n - 1; i++) FinishActivity();
        Activities.ActivityEnd();
    }

    /// <summary>The index of the one active bed root, or -1 (none) / -2 (several).</summary>
    public int ShownBed()
    {
        // The first active root replaces -1 with its index and a further one turns that into -2,
        // which then stays. With roots 0, 2 and 3 active the value goes -1, 0, -2, -2.
        int shown = -1;
        for (int i = 0; i < BedRoots.Count; i++)
            if (!BedRoots[i].IsDestroyed && BedRoots[i].ActiveSelf) shown = shown == -1 ? i : -2;
        return shown;
    }

    /// <summary>
    /// Uses the same codes as ShownBed, -1 for none and -2 for several. It reads each activity's
    /// own switch, so an activity counts even while its bed root is off. The bed must be a valid
    /// index.
    /// </summary>
    public int ShownActivity(int bed)
    {
        int shown = -1;
        for (int i = 0; i < ActivityRoots[bed].Count; i++)
            if (ActivityRoots[bed][i].ActiveSelf) shown = shown == -1 ? i : -2;
        return shown;
    }

    public void Dispose() => Host.Dispose();
}
