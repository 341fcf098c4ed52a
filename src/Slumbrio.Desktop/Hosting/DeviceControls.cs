using Raylib_cs;

namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// The keyboard and the first gamepad, read once a frame into the navigation's controls. Keys come from
/// raylib's key queue, which keeps a press even when its release arrived in the same poll.
/// </summary>
internal sealed class DeviceControls
{
    private const float StickDead = 0.5f, StickFirstRepeat = 0.35f, StickRepeat = 0.18f;
    private static readonly KeyboardKey[] s_repeating = { KeyboardKey.Tab, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right };

    private static readonly (GamepadButton Button, NavControl Control)[] s_pad =
    {
        (GamepadButton.LeftFaceUp, NavControl.Up), (GamepadButton.LeftFaceDown, NavControl.Down),
        (GamepadButton.LeftFaceLeft, NavControl.Left), (GamepadButton.LeftFaceRight, NavControl.Right),
        (GamepadButton.RightFaceDown, NavControl.Press), (GamepadButton.RightFaceRight, NavControl.Back),
        (GamepadButton.MiddleRight, NavControl.Menu),
    };

    private NavControl? _stick;
    private float _stickWait;

    /// <summary>The pad's cursor in window pixels, while the stick drives the pointer (null once the mouse moves).</summary>
    public System.Numerics.Vector2? Cursor { get; private set; }
    /// <summary>The pad's X or right trigger held: the cursor's button is down.</summary>
    public bool CursorDown { get; private set; }

    /// <summary>The mouse moved or pressed: it has the pointer again.</summary>
    public void MouseUsed()
    {
        Cursor = null;
        CursorDown = false;
    }

    /// <summary>Reads this frame's keys and pad.</summary>
    /// <param name="window">The window's size in pixels, for the pad's cursor.</param>
    /// <param name="fullScreen">What Alt+Enter does (what F11 does).</param>
    public void Poll(Navigation nav, float dt, System.Numerics.Vector2 window, Action fullScreen)
    {
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.LeftShift or KeyboardKey.RightShift: shift = true; break;
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt: alt = true; break;
                case KeyboardKey.Tab: nav.Push(shift ? NavControl.Previous : NavControl.Next); break;
                case KeyboardKey.Up: nav.Push(NavControl.Up); break;
                case KeyboardKey.Down: nav.Push(NavControl.Down); break;
                case KeyboardKey.Left: nav.Push(NavControl.Left); break;
                case KeyboardKey.Right: nav.Push(NavControl.Right); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter when alt: fullScreen(); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space: nav.Push(NavControl.Press); break;
                case KeyboardKey.Escape: nav.Push(NavControl.Back); break;
            }
        }
        // a key held down repeats like it does in a text field
        foreach (var k in s_repeating)
            if (Raylib.IsKeyPressedRepeat(k))
                nav.Push(k switch
                {
                    KeyboardKey.Tab => shift ? NavControl.Previous : NavControl.Next,
                    KeyboardKey.Up => NavControl.Up,
                    KeyboardKey.Down => NavControl.Down,
                    KeyboardKey.Left => NavControl.Left,
                    _ => NavControl.Right,
                });

        if (!Raylib.IsGamepadAvailable(0)) return;
        foreach (var (button, control) in s_pad)
            if (Raylib.IsGamepadButtonPressed(0, button)) nav.Push(control);
        float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), y = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        bool pressing = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft) || Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger2);
        if (nav.PointerFree || Cursor != null && CursorDown)
        {
            // in a bed the stick is a finger: it moves a cursor, X or the right trigger presses it down
            var stick = new System.Numerics.Vector2(x, y);
            if (stick.Length() > 0.15f || pressing)
            {
                var at = Cursor ?? window / 2;
                float speed = window.Y * 0.9f * MathF.Min(1f, stick.Length());
                if (stick.Length() > 0.15f) at += System.Numerics.Vector2.Normalize(stick) * speed * dt;
                Cursor = System.Numerics.Vector2.Clamp(at, System.Numerics.Vector2.Zero, window - System.Numerics.Vector2.One);
            }
            CursorDown = Cursor != null && pressing;
            _stick = null;
            return;
        }
        CursorDown = false;
        NavControl? dir = MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickDead ? null
            : MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? NavControl.Right : NavControl.Left) : (y > 0 ? NavControl.Down : NavControl.Up);
        if (dir != _stick)
        {
            _stick = dir;
            _stickWait = StickFirstRepeat;
            if (dir is { } d) nav.Push(d);
        }
        else if (dir is { } held && (_stickWait -= dt) <= 0)
        {
            _stickWait = StickRepeat;
            nav.Push(held);
        }
    }
}
