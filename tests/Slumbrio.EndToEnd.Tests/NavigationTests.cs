/*
 * Checks keyboard focus against a headless engine, with no window or real keys. Grid builds seven
 * buttons through Button, which files each under its name and records its clicks; Press then feeds
 * controls to the navigation, and Focus reads back the name of the focused object. Grid has to run
 * before the other helpers, since it sets the canvas that buttons hang from by default.
 */
using System.Numerics;
using Slumbrio.Desktop.Hosting;
using Slumbrio.Runtime;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>The keyboard's focus found from what is on screen: reading order, arrows, covered and new elements.</summary>
public sealed class NavigationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Navigation _nav = new();
    private readonly Dictionary<string, UiButton> _buttons = new();
    /// <summary>
    /// Names in click order, so a test can show both that the right button fired and that no other
    /// did.
    /// </summary>
    private readonly List<string> _clicked = new();
    private SceneObject _canvas = null!;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Anchor and pivot are both zero, so x and y place a corner of the button, not its centre. A
    /// null parent means the canvas, which must exist by then.
    /// </summary>
    private UiButton Button(string name, float x, float y, float w = 200, float h = 120, SceneObject? parent = null)
    {
        var o = _host.Engine.CreateObject(name, parent ?? _canvas);
        o.AddComponent<UiElement>().At(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        b.OnClick.AddListener(() => _clicked.Add(name));
        _buttons[name] = b;
        return b;
    }

    // a 3 × 2 grid, the second row a little lower on the right (rows still read as rows), and a wide button below
    //   A  B  C
    //   D  E  F
    //   Wide
    private void Grid()
    {
        // B and C differ by 10 in y and D and F by 30, well under the height of 120, so each row
        // still overlaps itself.
        _host.Scene(e =>
        {
            _canvas = e.CreateObject("Canvas");
            _canvas.AddComponent<UiCanvas>();
            _canvas.AddComponent<UiElement>().Stretch();
            Button("A", 100, 100); Button("B", 400, 100); Button("C", 700, 110);
            Button("D", 100, 400); Button("E", 400, 420); Button("F", 700, 430);
            Button("Wide", 100, 800, 800);
        });
        // One frame runs before navigation first looks at the new buttons.
        _host.Frame();
    }

    private string? Focus() => _nav.Focused?.SceneObject.Name;

    /// <summary>
    /// Each control gets its own navigation frame and then a host frame, so a click or focus change
    /// has played out before the next control.
    /// </summary>
    private void Press(params NavControl[] controls)
    {
        foreach (var c in controls)
        {
            _nav.Push(c);
            _nav.Frame(_host.Engine);
            _host.Frame();
        }
    }

    [Fact]
    public void Tab_walks_the_screen_in_reading_order_and_wraps_both_ways()
    {
        Grid();
        _nav.Frame(_host.Engine);
        Assert.Equal("A", Focus());
        var seen = new List<string?>();
        // Seven buttons and seven steps: the last one wraps from Wide back to A.
        for (int i = 0; i < 7; i++) { Press(NavControl.Next); seen.Add(Focus()); }
        Assert.Equal(new[] { "B", "C", "D", "E", "F", "Wide", "A" }, seen);
        Press(NavControl.Previous);
        Assert.Equal("Wide", Focus());
    }

    /// <summary>
    /// Start, arrow, expected end. Wide spans x 100 to 900, so its centre, 500, is also E's, hence
    /// Up leads to E. C has nothing to its right and keeps the focus.
    /// </summary>
    public static TheoryData<string, NavControl, string> Arrows => new()
    {
        { "A", NavControl.Right, "B" },
        { "C", NavControl.Right, "C" },
        { "B", NavControl.Down, "E" },
        { "E", NavControl.Down, "Wide" },
        { "Wide", NavControl.Up, "E" },
        { "F", NavControl.Left, "E" },
        { "D", NavControl.Up, "A" },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void An_arrow_moves_to_the_nearest_element_that_way_or_stays(string from, NavControl arrow, string to)
    {
        Grid();
        _nav.Frame(_host.Engine);
        while (Focus() != from) Press(NavControl.Next);
        Press(arrow);
        Assert.Equal(to, Focus());
    }

    [Fact]
    public void A_panel_over_the_screen_keeps_the_focus_on_its_own_buttons_and_its_main_action_takes_it()
    {
        Grid();
        _nav.Frame(_host.Engine);
        Press(NavControl.Next, NavControl.Next);
        Assert.Equal("C", Focus());
        // a panel with a backdrop that takes taps, over everything
        var panel = _host.Engine.CreateObject("Panel", _canvas);
        panel.AddComponent<UiElement>().Stretch();
        panel.AddComponent<UiImage>();
        Button("Cancel", 300, 600, parent: panel);
        Button("Quit", 600, 600, parent: panel).SceneObject.AddComponent<UiDefaultFocus>();
        _host.Frame();
        _nav.Frame(_host.Engine);
        Assert.Equal("Quit", Focus());
        // Two steps go Quit, Cancel, Quit; if the covered grid still took part, they would end
        // elsewhere.
        Press(NavControl.Next, NavControl.Next);
        Assert.Equal("Quit", Focus());
        Press(NavControl.Press);
        Assert.Equal(new[] { "Quit" }, _clicked);

        // the panel goes: the focus goes back to the screen's first element
        panel.SetActive(false);
        _host.Frame();
        _nav.Frame(_host.Engine);
        // A, not C, which had the focus before the panel opened.
        Assert.Equal("A", Focus());
    }

    [Fact]
    public void Hidden_uninteractable_and_shrunk_buttons_are_passed_over()
    {
        Grid();
        _buttons["B"].SceneObject.SetActive(false);
        _buttons["C"].Interactable = false;
        _buttons["D"].Transform.LocalScale = Vector3.Zero;
        _host.Frame();
        _nav.Frame(_host.Engine);
        var seen = new List<string?> { Focus() };
        // Four of seven buttons remain, so three steps reach them all without wrapping.
        for (int i = 0; i < 3; i++) { Press(NavControl.Next); seen.Add(Focus()); }
        Assert.Equal(new[] { "A", "E", "F", "Wide" }, seen);
    }
}
