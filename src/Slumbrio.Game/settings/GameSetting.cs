using Slumbrio.Runtime;
using static Slumbrio.Game.GameSfxController;

namespace Slumbrio.Game;

/// <summary>The settings panel: music, sound and vibration switches, and the rate, more-games and privacy links.</summary>
public class GameSetting : Component
{
    public enum MoreGameAccount
    {
        Harrowdene = 0,
        Pellmoor = 1,
        Corvantis = 2,
        Custom = 3,
    }

    public const string DefaultHarrowdenePrivacyPolicy = "https://harrowdene.example/privacy-policy";
    public const string DefaultPellmoorPrivacyPolicy = "https://pellmoor.example/privacy-policy";
    public const string DefaultCorvantisPrivacyPolicy = "https://corvantis.example/privacy-policy";

    public MoreGameAccount moreGameAccount = MoreGameAccount.Harrowdene;
    public string customPrivacyPolicy = "";
    public string customMoreGame = "";
    public SceneObject? settingPanel;
    public UiSlider? musicSlider;
    public UiSlider? soundSlider;
    public UiSlider? vibrationSlider;
    private string _privacyPolicyLink = "";
    private string _moreGameAccountLink = "";

    // Per-build settings of the publisher accounts and the application.
    public string harrowdenePrivacyPolicy = DefaultHarrowdenePrivacyPolicy;
    public string pellmoorPrivacyPolicy = DefaultPellmoorPrivacyPolicy;
    public string corvantisPrivacyPolicy = DefaultCorvantisPrivacyPolicy;
    /// <summary>Package identifier for the rate link; empty means the running application's own.</summary>
    public string appIdentifier = "";

    public static GameSetting? Instance { get; private set; }

    internal string PrivacyPolicyLink => _privacyPolicyLink;
    internal string MoreGameAccountLink => _moreGameAccountLink;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStarted()
    {
        // The switches show the stored states, so make sure they have been read even if the sound
        // controller has not started yet.
        var sfx = GameSfxController.Instance;
        if (sfx != null && !sfx.Restored) sfx.CheckGameSfxState();

        // Each switch is pressed, not dragged; its press is the one handler.
        Bind(musicSlider, OnMusicSliderValueChange);
        Bind(soundSlider, OnSoundSliderValueChange);
        Bind(vibrationSlider, OnVibrationSliderValueChange);

        SetGameSettingSlidersValue();
        try
        {
            SetMoreGameButtonData();
        }
        catch (ArgumentOutOfRangeException ex)
        {
            // A broken build setting must not stop the panel; the two links stay empty.
            Engine.Log.Error(ex.Message);
        }
    }

    private static void Bind(UiSlider? slider, Action handler)
    {
        if (slider == null) return;
        slider.Draggable = false;
        slider.OnClick.RemoveAllListeners();
        slider.OnClick.AddListener(handler);
    }

    private void SetGameSettingSlidersValue()
    {
        var sfx = GameSfxController.Instance;
        if (sfx == null) return;
        Show(musicSlider, sfx.gameMusicSfx);
        Show(soundSlider, sfx.gameSoundSfx);
        Show(vibrationSlider, sfx.gameVibration);
    }

    private static void Show(UiSlider? slider, GameSfxState state)
    {
        if (slider == null) return;
        if (state == GameSfxState.UnPause) slider.SetValueWithoutNotify(1);
        else if (state == GameSfxState.Pause) slider.SetValueWithoutNotify(0);
    }

    private void SetMoreGameButtonData()
    {
        switch (moreGameAccount)
        {
            case MoreGameAccount.Harrowdene:
                _moreGameAccountLink = "Harrowdene";
                _privacyPolicyLink = harrowdenePrivacyPolicy;
                break;
            case MoreGameAccount.Pellmoor:
                _moreGameAccountLink = "Pellmoor";
                _privacyPolicyLink = pellmoorPrivacyPolicy;
                break;
            case MoreGameAccount.Corvantis:
                _moreGameAccountLink = "Corvantis";
                _privacyPolicyLink = corvantisPrivacyPolicy;
                break;
            case MoreGameAccount.Custom:
                _moreGameAccountLink = customMoreGame;
                _privacyPolicyLink = customPrivacyPolicy;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(moreGameAccount), moreGameAccount, "Unknown publisher account.");
        }
    }

    public void OnMusicSliderValueChange() =>
        Toggle(musicSlider, s => s.gameMusicSfx = GameSfxState.UnPause, s => s.gameMusicSfx = GameSfxState.Pause, (s, v) => s.ChangeGameMusicState(v));

    public void OnSoundSliderValueChange() =>
        Toggle(soundSlider, s => s.gameSoundSfx = GameSfxState.UnPause, s => s.gameSoundSfx = GameSfxState.Pause, (s, v) => s.ChangeGameSoundState(v));

    public void OnVibrationSliderValueChange() =>
        Toggle(vibrationSlider, s => s.gameVibration = GameSfxState.UnPause, s => s.gameVibration = GameSfxState.Pause, (s, v) => s.ChangeGameVibrationState(v));

    // The switch shows the state and a press flips it; the slider is set without calling the handler again.
    private static void Toggle(UiSlider? slider, Action<GameSfxController> markOn, Action<GameSfxController> markOff,
        Action<GameSfxController, GameSfxState> change)
    {
        if (slider == null) return;
        var sfx = GameSfxController.Instance;
        if (slider.Value <= 0)
        {
            if (sfx != null) { markOn(sfx); change(sfx, GameSfxState.UnPause); }
            slider.SetValueWithoutNotify(1);
        }
        else
        {
            slider.SetValueWithoutNotify(0);
            if (sfx != null) { markOff(sfx); change(sfx, GameSfxState.Pause); }
        }
    }

    /// <summary>Shows the next language at once and keeps it.</summary>
    public void OnLanguageButton() => LanguageChoice.Choose(Engine, LanguageChoice.Next(Engine.Strings.Language));

    public void RateUs() => Engine.Services.Links.Open(StoreLinks.MarketDetails(AppId));

    public void MoreGameButton() => Engine.Services.Links.Open(StoreLinks.MarketPublisherSearch(_moreGameAccountLink));

    public void PrivacyPolicy()
    {
        // There is nothing to open when the account setting was broken.
        if (_privacyPolicyLink.Length > 0) Engine.Services.Links.Open(_privacyPolicyLink);
    }

    public void ShowSettingPanel() => settingPanel?.SetActive(true);

    public void HideSettingPanel() => settingPanel?.SetActive(false);

    private string AppId => string.IsNullOrEmpty(appIdentifier) ? Engine.Services.App.Identifier : appIdentifier;
}
