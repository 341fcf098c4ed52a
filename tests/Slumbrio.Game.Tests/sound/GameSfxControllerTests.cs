/*
 * Runs the sound controller in a headless host and checks its effect on mixer levels, stored
 * preferences, haptics and the log. A sound that is on sits at 0 dB and one that is off at -80 dB;
 * the preference is 1 for off and 2 for on. Start creates the controller and runs the frame in
 * which it applies the stored states. Restart swaps the host for a new one on the same folder,
 * after which Start has to be called again for a controller in the new host.
 */
using Slumbrio.Runtime;
using static Slumbrio.Game.GameSfxController;

namespace Slumbrio.Game.Tests.Sound;

[Collection(GameSingletons.Name)]
public sealed class GameSfxControllerTests : IDisposable
{
    /// <summary>
    /// Unique for each test, and kept across Restart so that preferences carry over to the next
    /// host.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slumbrio-sfx-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;

    public GameSfxControllerTests() => _host = NewHost();

    public void Dispose()
    {
        _host.Dispose();
        // The host is disposed first, so its files are no longer in use. A folder that was never
        // created raises DirectoryNotFoundException, which is an IOException and is ignored as
        // well.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private HeadlessHost NewHost()
    {
        // Each host has a mixer of its own, so the names are exposed anew and no level outlives a
        // restart except through the preferences.
        var h = new HeadlessHost(_folder);
        h.Engine.Mixer.Expose("Music");
        h.Engine.Mixer.Expose("Sound");
        return h;
    }

    /// <summary>A fresh run on the same data folder.</summary>
    private void Restart()
    {
        // The old host has to go first, so that two hosts never work on the folder at once.
        _host.Dispose();
        _host = NewHost();
    }

    private GameSfxController Start()
    {
        GameSfxController c = null!;
        _host.Scene(e => c = e.CreateObject("GameSfxController").AddComponent<GameSfxController>());
        // Without this frame the controller would exist but still read Pause for every state.
        _host.Frame();
        return c;
    }

    private float Db(string p) { _host.Engine.Mixer.GetFloat(p, out var db); return db; }

    [Fact]
    public void A_first_run_plays_everything_and_logs_nothing()
    {
        var c = Start();

        Assert.Equal((0f, 0f), (Db("Music"), Db("Sound")));
        Assert.Equal([GameSfxState.UnPause, GameSfxState.UnPause, GameSfxState.UnPause], [c.gameMusicSfx, c.gameSoundSfx, c.gameVibration]);
        Assert.Empty(_host.LogLines.Lines);
        c.HeavyVibration();
        Assert.Equal([HapticStrength.Heavy], _host.Haptics.Impacts);
    }

    /// <summary>
    /// Besides 0 and 2, the odd values 7 and -1 must count as on, so a damaged preference does not
    /// mute the game.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(7, true)]
    [InlineData(-1, true)]
    public void Only_a_stored_one_means_off(int stored, bool on)
    {
        _host.Engine.Prefs.SetInt("Music", stored);
        _host.Engine.Prefs.SetInt("Sound", stored);
        _host.Engine.Prefs.SetInt("Vibration", stored);

        var c = Start();

        var expect = on ? GameSfxState.UnPause : GameSfxState.Pause;
        Assert.Equal([expect, expect, expect], [c.gameMusicSfx, c.gameSoundSfx, c.gameVibration]);
        Assert.Equal(on ? 0f : -80f, Db("Music"));
        Assert.Equal(on ? 0f : -80f, Db("Sound"));
        // Both sounds are off in the first case, but the music line is expected only once.
        Assert.Equal(on ? 0 : 1, _host.LogLines.Count("Music Paused"));
        c.LightVibration();
        c.MediumVibration();
        c.HeavyVibration();
        Assert.Equal(on ? 3 : 0, _host.Haptics.Impacts.Count);
    }

    [Fact]
    public void Between_creation_and_start_the_states_read_pause()
    {
        GameSfxController c = null!;
        // No frame is run here, unlike in Start. Instance is already set, while haptics stay
        // silent until the stored states are applied.
        _host.Scene(e => c = e.CreateObject("GameSfxController").AddComponent<GameSfxController>());

        Assert.Same(c, GameSfxController.Instance);
        Assert.Equal([GameSfxState.Pause, GameSfxState.Pause, GameSfxState.Pause], [c.gameMusicSfx, c.gameSoundSfx, c.gameVibration]);
        c.HeavyVibration();
        Assert.Empty(_host.Haptics.Impacts);
    }

    [Fact]
    public void Changes_are_stored_and_restored_by_the_next_run()
    {
        var c = Start();
        c.ChangeGameSoundState(GameSfxState.Pause);
        c.ChangeGameMusicState(GameSfxState.Pause);
        c.ChangeGameVibrationState(GameSfxState.Pause);

        Assert.Equal((-80f, -80f), (Db("Music"), Db("Sound")));
        Assert.Equal([1, 1, 1], new[] { "Music", "Sound", "Vibration" }.Select(_host.Engine.Prefs.GetInt));
        c.HeavyVibration();
        Assert.Empty(_host.Haptics.Impacts);

        Restart();
        // The earlier controller belonged to the disposed host; this one can know the states only
        // from the folder.
        c = Start();
        Assert.Equal((-80f, -80f), (Db("Music"), Db("Sound")));
        Assert.Equal(GameSfxState.Pause, c.gameVibration);

        c.ChangeGameMusicState(GameSfxState.UnPause);
        c.ChangeGameVibrationState(GameSfxState.UnPause);
        Assert.Equal(0f, Db("Music"));
        Assert.Equal(2, _host.Engine.Prefs.GetInt("Music"));
        Assert.Equal(2, _host.Engine.Prefs.GetInt("Vibration"));
        c.HeavyVibration();
        Assert.Equal([HapticStrength.Heavy], _host.Haptics.Impacts);
    }

    [Fact]
    public void A_custom_level_lasts_for_this_run_only()
    {
        var c = Start();
        // Sets the level alone: no key is written and the state stays UnPause, so the next run
        // begins at 0 dB again.
        c.ChangeGameMusicWithCustomValue(-20);
        c.ChangeGameSoundWithCustomValue(-35);

        Assert.Equal((-20f, -35f), (Db("Music"), Db("Sound")));
        Assert.False(_host.Engine.Prefs.HasKey("Music"));
        Assert.Equal(GameSfxState.UnPause, c.gameMusicSfx);

        Restart();
        Start();
        Assert.Equal(0f, Db("Music"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_state_outside_the_two_values_is_rejected_and_changes_nothing(int bad)
    {
        var c = Start();
        // Music is paused first so that the two sides differ; a rejected call that still changed
        // something would show in the levels or the keys below.
        c.ChangeGameMusicState(GameSfxState.Pause);

        foreach (var op in new Action<GameSfxState>[] { c.ChangeGameMusicState, c.ChangeGameSoundState, c.ChangeGameVibrationState })
        {
            var ex = Assert.Throws<ArgumentOutOfRangeException>(() => op((GameSfxState)bad));
            Assert.Equal("state", ex.ParamName);
        }
        Assert.Equal((-80f, 0f), (Db("Music"), Db("Sound")));
        Assert.Equal(1, _host.Engine.Prefs.GetInt("Music"));
        Assert.False(_host.Engine.Prefs.HasKey("Sound"));
        Assert.False(_host.Engine.Prefs.HasKey("Vibration"));
        // Vibration was never changed, so it is still on and this gives exactly one impact.
        c.HeavyVibration();
        Assert.Single(_host.Haptics.Impacts);
    }

    [Fact]
    public void The_controller_survives_scene_loads()
    {
        var c = Start();
        // Loads an empty scene in place of the one that holds the controller; both its object and
        // the static reference have to outlast that.
        _host.Scene(_ => { }, "Next");
        Assert.False(c.SceneObject.IsDestroyed);
        Assert.Same(c, GameSfxController.Instance);
    }
}
