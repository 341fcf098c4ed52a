/*
 * Tests how pointer actions given to the host turn into the input state a frame sees. Actions are
 * queued with Press, Move and Release, and a frame is then run before the flags, position, delta
 * or axes are read. Pressed, released and motion last for one frame, while held stays until the
 * release.
 */
using System.Numerics;

namespace Slumbrio.Runtime.Tests.Input;

public class InputTests
{
    [Fact]
    public void Pressed_held_and_released_each_show_on_the_right_frames()
    {
        using var host = new HeadlessHost();
        host.Scene(_ => { });
        var input = host.Engine.Input;
        var seen = new List<string>();
        void Step()
        {
            host.Frame();
            seen.Add($"{(input.PointerPressed ? "P" : "-")}{(input.PointerHeld ? "H" : "-")}{(input.PointerReleased ? "R" : "-")}");
        }
        Step();
        host.Press(100, 200);
        Step();
        Step();
        host.Move(150, 200);
        Step();
        host.Release();
        Step();
        Step();
        // a press and release between two frames still shows both
        host.Press(10, 10);
        host.Release();
        Step();
        // In the last entry both edges share one frame, and held is off because the pointer is
        // already up when the frame reads it.
        Assert.Equal(new[] { "---", "PH-", "-H-", "-H-", "--R", "---", "P-R" }, seen);
        Assert.Equal(new Vector2(10, 10), input.PointerPosition);
    }

    /// <summary>"Mouse X" is horizontal motion in reference pixels (1080 across a portrait view) divided by 10, whatever the window width.</summary>
    [Theory]
    [InlineData(1080, 50f, 5f)]
    [InlineData(540, 25f, 5f)]
    [InlineData(2160, 100f, 5f)]
    [InlineData(1080, -30f, -3f)]
    public void Mouse_x_reads_a_tenth_of_a_reference_pixel(int screenWidth, float dx, float axis)
    {
        using var host = new HeadlessHost();
        host.Scene(_ => { });
        host.Engine.Screen.Width = screenWidth;
        host.Engine.Screen.Height = screenWidth * 16 / 9;
        var input = host.Engine.Input;
        host.Press(200, 300);
        host.Frame();
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        host.Move(200 + dx, 280);
        host.Frame();
        // On a 540 wide screen, 25 pixels are 25 * 1080 / 540 = 50 reference pixels, and a tenth
        // of that is 5.
        Assert.Equal(axis, input.GetAxis("Mouse X"), 4);
        // The pointer went from y 300 to 280, so moving up the screen reads as positive.
        Assert.True(input.GetAxis("Mouse Y") > 0);
        host.Frame();
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        // An unknown axis name reads as zero and does not throw.
        Assert.Equal(0f, input.GetAxis("Nothing"));
    }

    [Fact]
    public void The_press_frame_has_no_motion()
    {
        using var host = new HeadlessHost();
        host.Scene(_ => { });
        // The pointer is first put at a known place, so the jump to (500, 500) would show as a
        // large delta if the press frame counted motion.
        host.Move(0, 0);
        host.Frame();
        host.Press(500, 500);
        host.Frame();
        Assert.Equal(Vector2.Zero, host.Engine.Input.PointerDelta);
        Assert.Equal(new Vector2(500, 500), host.Engine.Input.PointerPosition);
    }
}
