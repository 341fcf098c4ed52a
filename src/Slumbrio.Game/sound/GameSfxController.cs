using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Whether music plays, whether sound effects play and whether the phone may vibrate: mixer levels for the
/// first two, a flag for the third, each remembered in the preference store. Lives for the whole run.
/// </summary>
public class GameSfxController : Component
{
    public enum GameSfxState
    {
        Pause = 1,
        UnPause = 2,
    }

    public const float OnDb = 0f;
    public const float MutedDb = -80f;

    /// <summary>The game's mixer; the engine's own when the scene leaves it empty.</summary>
    public AudioMixer? audioMixer;
    private bool _vibrationStatus;
    public GameSfxState gameSoundSfx = GameSfxState.Pause;
    public GameSfxState gameMusicSfx = GameSfxState.Pause;
    public GameSfxState gameVibration = GameSfxState.Pause;

    public static GameSfxController? Instance { get; private set; }

    /// <summary>The stored states have been read (the settings panel may need them before this starts).</summary>
    internal bool Restored { get; private set; }

    private AudioMixer Mixer => audioMixer ?? Engine.Mixer;
    private IPreferenceStore Prefs => Engine.Prefs;

    protected override void OnCreated()
    {
        Instance = this;
        Engine.MarkSurvivesLoads(SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStarted()
    {
        if (!Restored) CheckGameSfxState();
    }

    /// <summary>Restores music, sound and vibration from the preference store; only a stored 1 means off.</summary>
    public void CheckGameSfxState()
    {
        Restored = true;
        if (Prefs.GetInt(PrefKeys.Music) == (int)GameSfxState.Pause)
        {
            Mixer.SetFloat(PrefKeys.Music, MutedDb);
            Engine.Log.Info("Music Paused");
            gameMusicSfx = GameSfxState.Pause;
        }
        else
        {
            Mixer.SetFloat(PrefKeys.Music, OnDb);
            gameMusicSfx = GameSfxState.UnPause;
        }

        if (Prefs.GetInt(PrefKeys.Sound) == (int)GameSfxState.Pause)
        {
            Mixer.SetFloat(PrefKeys.Sound, MutedDb);
            gameSoundSfx = GameSfxState.Pause;
        }
        else
        {
            Mixer.SetFloat(PrefKeys.Sound, OnDb);
            gameSoundSfx = GameSfxState.UnPause;
        }

        if (Prefs.GetInt(PrefKeys.Vibration) == (int)GameSfxState.Pause)
        {
            _vibrationStatus = false;
            gameVibration = GameSfxState.Pause;
        }
        else
        {
            _vibrationStatus = true;
            gameVibration = GameSfxState.UnPause;
        }
    }

    public void ChangeGameMusicState(GameSfxState state) => ChangeMixerState(PrefKeys.Music, state);

    public void ChangeGameSoundState(GameSfxState state) => ChangeMixerState(PrefKeys.Sound, state);

    public void ChangeGameVibrationState(GameSfxState state)
    {
        Check(state);
        _vibrationStatus = state == GameSfxState.UnPause;
        Prefs.SetInt(PrefKeys.Vibration, (int)state);
    }

    /// <summary>Sets the music level for this run only.</summary>
    public void ChangeGameMusicWithCustomValue(float range) => Mixer.SetFloat(PrefKeys.Music, range);

    /// <summary>Sets the sound-effects level for this run only.</summary>
    public void ChangeGameSoundWithCustomValue(float range) => Mixer.SetFloat(PrefKeys.Sound, range);

    public void LightVibration() => Vibrate(HapticStrength.Light);

    public void MediumVibration() => Vibrate(HapticStrength.Medium);

    public void HeavyVibration() => Vibrate(HapticStrength.Heavy);

    private void Vibrate(HapticStrength strength)
    {
        if (_vibrationStatus) Engine.Services.Haptics.Impact(strength);
    }

    private void ChangeMixerState(string key, GameSfxState state)
    {
        Check(state);
        Mixer.SetFloat(key, state == GameSfxState.UnPause ? OnDb : MutedDb);
        Prefs.SetInt(key, (int)state);
    }

    private static void Check(GameSfxState state)
    {
        if (state is not (GameSfxState.Pause or GameSfxState.UnPause))
            throw new ArgumentOutOfRangeException(nameof(state), state, "A sound state is Pause or UnPause.");
    }
}
