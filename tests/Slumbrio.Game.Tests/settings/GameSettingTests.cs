/*
 * Drives the settings panel in a headless host and checks what a player's taps and link buttons
 * lead to: slider values, stored preferences, the mixer level, haptics and opened links. Build
 * sets up a scene with the panel, three switches and the sound controller, then runs one frame so
 * that the components start. Press taps a switch at its place on the screen, and Value reads it
 * back, 1 for on and 0 for off. Preferences have to be set before Build, since the panel shows the
 * stored states as soon as it has started.
 */
using System.Numerics;
using Slumbrio.Runtime;
using static Slumbrio.Game.GameSfxController;

namespace Slumbrio.Game.Tests.Settings;

/// <summary>
/// GameSfxController.Instance is static, so these tests must not run beside others that create a
/// controller; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(GameSingletons.Name)]
public sealed class GameSettingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Build assigns this field, the next one and the sliders, so a test has to call Build before
    /// it uses them.
    /// </summary>
    private GameSfxController _sfx = null!;
    private GameSetting _setting = null!;
    private readonly Dictionary<string, UiSlider> _sliders = new();

    public GameSettingTests()
    {
        // The names have to be exposed before the controller starts and sets their levels.
        // Vibration has no mixer level, only a stored state.
        _host.Engine.Mixer.Expose("Music");
        _host.Engine.Mixer.Expose("Sound");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The order is also the order of the expected arrays: [0, 1, 1] means music off, sound and
    /// vibration on. These names are slider keys; the preference keys begin with a capital.
    /// </summary>
    private static readonly string[] Switches = ["music", "sound", "vibration"];

    /// <param name="settingFirst">Build the panel before the sound controller, so it starts first.</param>
    private void Build(Action<GameSetting>? configure = null, bool settingFirst = false)
    {
        _host.Scene(e =>
        {
            if (!settingFirst) _sfx = e.CreateObject("Sfx").AddComponent<GameSfxController>();
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            canvas.AddComponent<UiElement>().Stretch();
            var panel = e.CreateObject("Settings", canvas);
            panel.AddComponent<UiElement>().Stretch();
            _setting = panel.AddComponent<GameSetting>();
            for (int i = 0; i < Switches.Length; i++)
            {
                var s = e.CreateObject(Switches[i], panel);
                // The offsets come out as 300, 500 and 700 with a height of 100, so the switches
                // do not overlap and a tap on one centre cannot reach a neighbour.
                s.AddComponent<UiElement>().At(new Vector2(0.5f, 0), new Vector2(0, 300 + 200 * i), new Vector2(200, 100), new Vector2(0.5f));
                _sliders[Switches[i]] = s.AddComponent<UiSlider>();
            }
            _setting.settingPanel = panel;
            _setting.musicSlider = _sliders["music"];
            _setting.soundSlider = _sliders["sound"];
            _setting.vibrationSlider = _sliders["vibration"];
            // Runs after the sliders are wired, so a test may bind listeners to them, and before
            // the first frame, so the panel starts with the configured values.
            configure?.Invoke(_setting);
            if (settingFirst) _sfx = e.CreateObject("Sfx").AddComponent<GameSfxController>();
        });
        _host.Frame();
    }

    /// <summary>A real tap on the switch (the screen is at reference size in tests).</summary>
    private void Press(string name)
    {
        // The centre is in UI units, so it is scaled to the screen coordinates that Tap takes.
        var c = _sliders[name].SceneObject.GetComponent<UiElement>()!.Rect.Center * _host.Engine.Screen.UiScale;
        _host.Tap(c.X, c.Y);
    }

    private float Value(string name) => _sliders[name].Value;

    [Fact]
    public void Music_stored_off_shows_off_and_a_press_turns_it_on()
    {
        // A stored 1 means off and 2 means on; a missing key counts as on, which is why the other
        // two switches show 1.
        _host.Engine.Prefs.SetInt("Music", 1);
        Build();
        Assert.Equal([0f, 1f, 1f], Switches.Select(Value));

        Press("music");

        Assert.Equal(1f, Value("music"));
        Assert.Equal(GameSfxState.UnPause, _sfx.gameMusicSfx);
        Assert.Equal(2, _host.Engine.Prefs.GetInt("Music"));
        _host.Engine.Mixer.GetFloat("Music", out var db);
        Assert.Equal(0f, db);
    }

    [Fact]
    public void The_panel_shows_stored_states_even_when_it_starts_first()
    {
        // Until it starts, the controller reads Pause for all three states. A panel that copied
        // those would show music as 0, though nothing is stored for it; the expected 1 and the
        // absent log line rule that out.
        _host.Engine.Prefs.SetInt("Sound", 1);
        _host.Engine.Prefs.SetInt("Vibration", 1);
        Build(settingFirst: true);

        Assert.Equal([1f, 0f, 0f], Switches.Select(Value));
        Assert.Equal(0, _host.LogLines.Count("Music Paused"));
    }

    [Theory]
    [InlineData("music", "Music")]
    [InlineData("sound", "Sound")]
    [InlineData("vibration", "Vibration")]
    public void Each_press_flips_once_and_stores_the_state(string name, string key)
    {
        Build();
        // Counting begins after Build, so only value changes caused by the presses could be
        // counted.
        int handlerCalls = 0;
        _sliders[name].OnValueChanged.AddListener(_ => handlerCalls++);

        Press(name);
        Assert.Equal((0f, 1), (Value(name), _host.Engine.Prefs.GetInt(key)));
        Press(name);
        Assert.Equal((1f, 2), (Value(name), _host.Engine.Prefs.GetInt(key)));

        // Setting the switch from the handler calls no value listener.
        Assert.Equal(0, handlerCalls);
        Assert.Equal(1, _sliders[name].OnClick.ListenerCount);
    }

    [Fact]
    public void Vibration_pressed_off_silences_the_haptics()
    {
        Build();
        Press("vibration");
        Assert.Equal(GameSfxState.Pause, _sfx.gameVibration);

        // Called on the controller directly, so it is the controller's own state that has to hold
        // the impact back.
        _sfx.HeavyVibration();
        Assert.Empty(_host.Haptics.Impacts);
    }

    [Fact]
    public void A_listener_bound_by_the_scene_is_replaced_so_a_press_flips_only_once()
    {
        // The scene binds the handler too; the panel keeps only its own binding.
        Build(s => s.musicSlider!.OnClick.AddListener(s.OnMusicSliderValueChange));
        // With both bindings left in place, one press would go from 1 to 0 and back to 1, and the
        // value check below would fail.
        Assert.Equal(1, _sliders["music"].OnClick.ListenerCount);
        Press("music");
        Assert.Equal(0f, Value("music"));
    }

    public static TheoryData<GameSetting.MoreGameAccount, string, string> Accounts => new()
    {
        { GameSetting.MoreGameAccount.Harrowdene, "market://search?q=pub:Harrowdene", GameSetting.DefaultHarrowdenePrivacyPolicy },
        { GameSetting.MoreGameAccount.Pellmoor, "market://search?q=pub:Pellmoor", GameSetting.DefaultPellmoorPrivacyPolicy },
        { GameSetting.MoreGameAccount.Corvantis, "market://search?q=pub:Corvantis", GameSetting.DefaultCorvantisPrivacyPolicy },
        { GameSetting.MoreGameAccount.Custom, "market://search?q=pub:", "" },
    };

    [Theory]
    [MemberData(nameof(Accounts))]
    public void Links_follow_the_account(GameSetting.MoreGameAccount account, string moreGames, string privacy)
    {
        Build(s => s.moreGameAccount = account);

        _setting.MoreGameButton();
        _setting.PrivacyPolicy();
        _setting.RateUs();

        // Links are compared in the order of the calls. A row without a policy expects
        // PrivacyPolicy to open nothing, which leaves two links instead of three.
        var expected = new List<string> { moreGames };
        if (privacy.Length > 0) expected.Add(privacy);
        expected.Add("market://details?id=" + _host.Engine.Services.App.Identifier);
        Assert.Equal(expected, _host.Links.Opened);
    }

    [Fact]
    public void Custom_account_and_configured_links_are_used_verbatim()
    {
        Build(s =>
        {
            s.moreGameAccount = GameSetting.MoreGameAccount.Custom;
            // The space stays in the link as it is, without escaping.
            s.customMoreGame = "Tiny Owl";
            s.customPrivacyPolicy = "https://owl.example/p";
            s.appIdentifier = "com.example.other";
        });

        _setting.MoreGameButton();
        _setting.PrivacyPolicy();
        _setting.RateUs();

        Assert.Equal(["market://search?q=pub:Tiny Owl", "https://owl.example/p", "market://details?id=com.example.other"], _host.Links.Opened);
    }

    [Fact]
    public void Rate_us_uses_the_running_application_identifier()
    {
        _host.Engine.Services.App.Identifier = "com.brindlewick.test";
        Build();
        _setting.RateUs();
        Assert.Equal(["market://details?id=com.brindlewick.test"], _host.Links.Opened);
    }

    [Fact]
    public void An_unknown_account_logs_an_error_and_leaves_the_links_empty()
    {
        // 9 is cast past the named accounts to reach the branch for unknown values; the error is
        // already logged by the time Build returns.
        Build(s => s.moreGameAccount = (GameSetting.MoreGameAccount)9);

        Assert.Contains(_host.LogLines.Lines, l => l.Level == LogLevel.Error);
        _setting.MoreGameButton();
        _setting.PrivacyPolicy();
        // One link in all: the search link opens with no publisher after the colon, and
        // PrivacyPolicy opens nothing.
        Assert.Equal(["market://search?q=pub:"], _host.Links.Opened);
        // The switches still work.
        Press("sound");
        Assert.Equal(0f, Value("sound"));
    }

    [Fact]
    public void Show_and_hide_the_panel_and_privacy_button()
    {
        Build();
        // The panel object also carries the GameSetting component, so ShowSettingPanel has to work
        // while its own object is inactive.
        _setting.HideSettingPanel();
        Assert.False(_setting.settingPanel!.ActiveSelf);
        _setting.ShowSettingPanel();
        Assert.True(_setting.settingPanel!.ActiveSelf);

        // No frame runs between adding the component and the call, so Pri may not depend on a
        // first frame.
        var p = _host.Engine.CreateObject("Privacy").AddComponent<Privacy>();
        p.Pri();
        Assert.Equal([GameSetting.DefaultHarrowdenePrivacyPolicy], _host.Links.Opened);
    }
}
