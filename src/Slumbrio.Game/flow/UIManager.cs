using System.Collections;
using Brindlewick.EventSystem;
using Game_Data.Scripts.Gameplay;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// The main scene's screen flow: the menus, Play with its loading overlay, and the level end (screenshot panel,
/// coin burst, next button, reload for the next bed). Buttons reach it through the event bus or directly.
/// </summary>
public sealed class UIManager : Component
{
    internal SceneObject? mainMenu;
    internal SceneObject? settingMenu;
    internal SceneObject? selectionMenu;
    internal SceneObject? gamePlayMenu;
    internal SceneObject? gallaryMenu;
    internal SceneObject? loadingPanel;
    internal SceneObject? nextLevelButton;
    internal SceneObject? screenShotPanel;
    internal CoinReward? coinAnimation;

    internal const float LevelEndDelay = 2f;
    internal const float ReloadDelay = 0.5f;
    internal const int LevelEndCoins = 25;

    public static UIManager? Instance { get; private set; }

    /// <summary>True while the settings panel is open; touch-driven play ignores the pointer meanwhile.</summary>
    public static bool isSettingOpen;

    // The settings panel of a fresh interface starts closed; one going away cannot stay open.
    protected override void OnCreated()
    {
        Instance = this;
        isSettingOpen = false;
    }

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        Instance = null;
        isSettingOpen = false;
    }

    // ---------- event raisers, one per button ----------

    public void OnPlayButtonPressed() => Raise(Events.PlayButtonPressed);
    public void OnSettingButtonPressed() => Raise(Events.SettingButtonPressed);
    public void OnCloseButtonPressed() => Raise(Events.CloseButtonPressed);
    public void OnHomeButtonPressed() => Raise(Events.HomeButtonPressed);
    public void OnSelectionButtonPressed() => Raise(Events.SelectionButtonPressed);
    public void OnGalaryButtonPressed() => Raise(Events.GalaryButtonPressed);
    public void OnBackButtonPressed() => Raise(Events.BackButtonPressed);
    public void OnShareButtonPressed() => Raise(Events.ShareButtonPressed);
    public void OnConfetiButtonClick() => Raise(Events.ConfettiTapButtonPressed);

    private static void Raise(string eventName) =>
        EventsManager.Instance?.RaiseEvent(eventName, new GameEventParameters(0, 0f, null, null));

    // ---------- menu operations ----------

    public void PlayButton()
    {
        GameSfxController.Instance?.MediumVibration();
        DisableAllMenu();
        loadingPanel?.SetActive(true);
        var gm = GameManager.Instance;
        gm?.levelManager?.SetActive(true);
        gm?.activityManager?.SetActive(true);
        gm?.beds?.SetActive(true);
        gamePlayMenu?.SetActive(true);
    }

    public void OnLevelButtonClick(int index)
    {
        GameSaver.Save(Engine, SaveNames.Level, index);
        PlayButton();
    }

    public void SettingButton()
    {
        GameSfxController.Instance?.HeavyVibration();
        settingMenu?.SetActive(true);
        isSettingOpen = true;
    }

    public void CloseButton()
    {
        GameSfxController.Instance?.HeavyVibration();
        isSettingOpen = false;
        settingMenu?.SetActive(false);
    }

    public void GalaryButton()
    {
        GameSfxController.Instance?.HeavyVibration();
        gallaryMenu?.SetActive(true);
    }

    public void SelectionMenu()
    {
        GameSfxController.Instance?.HeavyVibration();
        DisableAllMenu();
        selectionMenu?.SetActive(true);
    }

    public void BackButton()
    {
        GameSfxController.Instance?.HeavyVibration();
        DisableAllMenu();
        mainMenu?.SetActive(true);
    }

    public void HomeButton()
    {
        Engine.Tweens.KillAll();
        AdsManager.RequestInterstitial();
        Engine.LoadScene(Engine.ActiveSceneIndex);
        GameSfxController.Instance?.HeavyVibration();
    }

    public void OnClickShareButton() => GalleryController.instance?.Sharing();

    public void OnRateUsButtonClicked()
    {
        Engine.Services.Links.Open(StoreLinks.WebListing(Engine.Services.App));
    }

    public void DisableAllMenu()
    {
        gamePlayMenu?.SetActive(false);
        mainMenu?.SetActive(false);
        settingMenu?.SetActive(false);
        selectionMenu?.SetActive(false);
        gallaryMenu?.SetActive(false);
    }

    // ---------- level end ----------

    /// <summary>Called when the last activity of a bed is done.</summary>
    public void NextLevel()
    {
        GameSfxController.Instance?.HeavyVibration();
        StartRoutine(LevelEnd());
    }

    private IEnumerator LevelEnd()
    {
        yield return Wait.Seconds(LevelEndDelay);
        nextLevelButton?.SetActive(true);
        screenShotPanel?.SetActive(true);
        if (coinAnimation != null)
        {
            coinAnimation.PrepareCoins();
            coinAnimation.AddCoins(LevelEndCoins);
        }
    }

    public void NextButtonClick()
    {
        Engine.Tweens.KillAll();
        // the day of the finished level was counted when it completed (ActivityManager), so no quit loses it
        screenShotPanel?.SetActive(false);
        GameSfxController.Instance?.HeavyVibration();
        AdsManager.RequestInterstitial();
        StartRoutine(NextBed());
        nextLevelButton?.SetActive(false);
    }

    private IEnumerator NextBed()
    {
        yield return Wait.Seconds(ReloadDelay);
        Engine.LoadScene(Engine.ActiveSceneIndex);
    }
}
