using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// What the window's state means for the game. Minimised: nothing is drawn or updated (game time and sounds
/// stop) and the loop only polls the window a few times a second. Visible but not focused: drawn at a low rate,
/// game time running. The game's focus notifications stand for the player going away and coming back: a
/// desktop player switches windows all the time, so only a minimise, or a stay of <see cref="AwaySeconds"/>
/// or more in another window, counts as leaving; a quick switch raises nothing.
/// </summary>
public sealed class WindowLife
{
    public const double AwaySeconds = 30;
    public const int BackgroundFps = 15;
    /// <summary>How long a minimised loop sleeps between looks at the window.</summary>
    public const int AsleepMilliseconds = 100;

    private bool _focused = true, _minimized, _away;
    private double _unfocusedSince;

    public bool Minimized => _minimized;
    /// <summary>Visible but another window has the keyboard: drawn at <see cref="BackgroundFps"/>.</summary>
    public bool Background => !_minimized && !_focused;

    /// <summary>Called when the game is paused or goes on (minimised or restored): sounds stop or go on.</summary>
    public Action<bool>? Paused { get; set; }

    /// <summary>Takes the window's state at <paramref name="now"/> (seconds on any steady clock) and tells the engine what it means.</summary>
    public void Update(Engine engine, bool focused, bool minimized, double now)
    {
        if (minimized != _minimized)
        {
            _minimized = minimized;
            engine.Log.Info(minimized ? "Window minimised: the game is paused" : "Window restored: the game goes on");
            Paused?.Invoke(minimized);
            engine.NotifyPause(minimized);
            if (minimized) Leave(engine);
        }
        if (focused != _focused)
        {
            _focused = focused;
            if (!focused) _unfocusedSince = now;
            if (!minimized) engine.Log.Info(focused ? "Window focused" : $"Window in the background: drawn at {BackgroundFps} fps");
        }
        if (!_focused && !_away && now - _unfocusedSince >= AwaySeconds) Leave(engine);
        // back: restored and focused again (a restore that leaves the window unfocused waits for the focus)
        if (_away && _focused && !_minimized)
        {
            _away = false;
            engine.NotifyFocus(true);
        }
    }

    private void Leave(Engine engine)
    {
        if (_away) return;
        _away = true;
        engine.NotifyFocus(false);
    }
}
