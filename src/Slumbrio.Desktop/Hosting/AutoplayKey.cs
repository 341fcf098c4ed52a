using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// F9 hands the pointer to the game's autoplay player, which plays on from wherever the game is; F9 again (or the
/// player stopping) gives the mouse back. A developer's shortcut; scripts use the "autoplay" command instead.
/// </summary>
internal sealed class AutoplayKey
{
    private const int Levels = 1000;
    private readonly ScriptedInput _pointer = new();
    private IInputSource? _mouse;
    private IAutoPlayer? _player;

    public bool Active => _player != null;

    /// <summary>Call at the start of a frame; true while the player drives the pointer.</summary>
    public bool Poll(Engine engine, bool toggled)
    {
        if (toggled)
        {
            if (_player != null) Stop(engine, "stopped");
            else if (engine.Services.AutoPlayer is { } player)
            {
                _mouse = engine.InputSource;
                engine.InputSource = _pointer;
                _player = player;
                player.Begin(AutoplayGoal.Levels, Levels, _pointer);
                engine.Log.Info("Autoplay on (F9 to stop)");
            }
        }
        if (_player == null) return false;
        _player.Tick();
        if (_player.IsDone) Stop(engine, _player.Failure ?? "done");
        return _player != null;
    }

    private void Stop(Engine engine, string why)
    {
        if (_player is { IsDone: false } p) p.Cancel();
        _player = null;
        if (_mouse != null) engine.InputSource = _mouse;
        engine.Log.Info("Autoplay off: " + why);
    }
}
