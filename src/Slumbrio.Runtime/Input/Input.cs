using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>Raw pointer reading of one frame, from a host or a script.</summary>
public struct PointerSample
{
    /// <summary>Screen pixels of the game view, origin top left.</summary>
    public Vector2 Position;
    public bool Down;
    /// <summary>A press or release the source saw inside this frame, even if the button is back up or down.</summary>
    public bool PressedEdge, ReleasedEdge;
    public float Wheel;
}

public interface IInputSource
{
    PointerSample Sample();
}

/// <summary>Filled by a desktop host each frame from the real mouse.</summary>
public sealed class HostInput : IInputSource
{
    public PointerSample Current;
    public PointerSample Sample()
    {
        var s = Current;
        Current.PressedEdge = Current.ReleasedEdge = false;
        Current.Wheel = 0;
        return s;
    }
}

/// <summary>Pointer driven by tests and input scripts.</summary>
public sealed class ScriptedInput : IInputSource
{
    private PointerSample _s;
    private bool _pressPending, _releasePending;

    public Vector2 Position => _s.Position;
    public bool IsDown => _s.Down;

    public void Press(Vector2 at) { _s.Position = at; _s.Down = true; _pressPending = true; }
    public void Move(Vector2 to) => _s.Position = to;
    public void Release() { if (_s.Down) _releasePending = true; _s.Down = false; }
    public void Scroll(float wheel) => _s.Wheel += wheel;

    public PointerSample Sample()
    {
        var s = _s;
        s.PressedEdge = _pressPending;
        s.ReleasedEdge = _releasePending;
        _pressPending = _releasePending = false;
        _s.Wheel = 0;
        return s;
    }
}

/// <summary>The primary pointer as the game reads it in a frame.</summary>
public sealed class InputState
{
    /// <summary>"Mouse X" units per reference pixel of horizontal motion (1080 across the view): 10 px = 1 unit.</summary>
    public float MouseXSensitivity = 0.1f;

    private bool _prevDown, _gameHeld;
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Wheel { get; private set; }
    private float _screenToReference = 1f;

    // What the pointer really did; the interface reads these, so an overlay that withholds the pointer
    // from the game can still be tapped.
    internal bool RawHeld, RawPressed, RawReleased;
    internal float RawWheel;

    /// <summary>
    /// While true the game reads the pointer as up and still (a full-screen advertisement covers it); only the
    /// interface sees presses. A press the game was holding ends with one release.
    /// </summary>
    public bool WithheldFromGame => _withholders > 0;

    // Every layer that covers the screen holds once and releases once, so two covers cannot undo each other.
    private int _withholders;

    /// <summary>A full-screen layer starts covering the game.</summary>
    public void Withhold() => _withholders++;

    /// <summary>A layer that called <see cref="Withhold"/> stops covering the game.</summary>
    public void Release() { if (_withholders > 0) _withholders--; }

    internal void Sample(IInputSource source, ScreenInfo screen)
    {
        var s = source.Sample();
        RawPressed = s.PressedEdge || (s.Down && !_prevDown);
        // a touch lands where it lands: the press frame has no motion
        var delta = RawPressed ? Vector2.Zero : s.Position - PointerPosition;
        PointerPosition = s.Position;
        RawReleased = s.ReleasedEdge || (!s.Down && _prevDown);
        RawHeld = s.Down;
        RawWheel = s.Wheel;
        _prevDown = s.Down;
        _screenToReference = screen.Width > 0 && screen.UiScale > 0 ? 1f / screen.UiScale : 1f;
        if (WithheldFromGame)
        {
            PointerReleased = _gameHeld;
            PointerPressed = PointerHeld = false;
            _gameHeld = false;
            PointerDelta = Vector2.Zero;
            Wheel = 0;
            return;
        }
        // a press that began under the overlay stays the overlay's until it is released
        if (!_gameHeld && RawHeld && !RawPressed)
        {
            PointerPressed = PointerHeld = false;
            PointerReleased = false;
            PointerDelta = Vector2.Zero;
            Wheel = RawWheel;
            return;
        }
        PointerPressed = RawPressed;
        PointerHeld = RawHeld;
        PointerReleased = RawReleased && (_gameHeld || RawPressed);
        PointerDelta = delta;
        Wheel = RawWheel;
        _gameHeld = RawHeld;
    }

    /// <summary>
    /// Named motion axes. "Mouse X" is this frame's horizontal pointer motion in interface reference pixels
    /// (1080 across a portrait view, 1440 down a landscape one, whatever the window size) times <see cref="MouseXSensitivity"/>: 10 reference
    /// pixels to the right read 1.0, to the left -1.0; the press frame reads 0. "Mouse Y" is the same upwards.
    /// Other names read 0.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X * _screenToReference * MouseXSensitivity,
        "Mouse Y" => -PointerDelta.Y * _screenToReference * MouseXSensitivity,
        _ => 0f,
    };

    /// <summary>Pointer position in interface reference pixels.</summary>
    public Vector2 PointerReference => PointerPosition * _screenToReference;
}
