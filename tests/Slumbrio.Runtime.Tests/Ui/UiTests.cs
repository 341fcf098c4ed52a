/*
 * Tests layout, pointer handling, scrolling and sliders in a headless host whose reference screen
 * is 1080 × 1920, with Y growing downwards. A test builds its elements inside host.Scene, drives
 * the pointer with calls such as Press, Move, Tap or Drag, and lets frames run so the interface
 * can take up the change. Results are read from rectangles, hit tests, component state and, for
 * buttons, a shared list of clicked names. UiPointerTests has helpers for buttons, canvases and a
 * scroll scene; the other classes build their elements by hand.
 */
using System.Numerics;

namespace Slumbrio.Runtime.Tests.Ui;

public class UiLayoutTests
{
    /// <summary>An element on the reference screen (1080 × 1920): anchors, pivot, position, size, scale → rectangle.</summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 1f, 490f, 910f, 100f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 1f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1f, 970f, 1850f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -80f, -80f, 1f, 40f, 40f, 1000f, 1840f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 2f, 440f, 860f, 200f, 200f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 10f, 100f, 100f, 2f, 10f, 10f, 200f, 200f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 0f, 0f, -100f, 80f, 1f, 50f, 920f, 980f, 80f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0f, 100f, 200f, 100f, 1f, 440f, 100f, 200f, 100f)]
    public void Anchors_pivot_and_scale_place_the_rectangle(float minX, float minY, float maxX, float maxY, float px, float py,
        float x, float y, float w, float h, float scale, float rx, float ry, float rw, float rh)
    {
        // The element has no parent, so its anchors refer to the whole screen. With anchors and
        // pivot at 1 and position (-10, -20), a 100 × 50 box ends at (1070, 1900) and starts at
        // (970, 1850). Anchors from 0 to 1 stretch it and the size is added: 1080 - 80 = 1000.
        // Scale works around the pivot, so doubling a centred box moves its left edge from 490 to
        // 440, while a box with pivot 0 keeps its corner.
        using var host = new HeadlessHost();
        UiElement el = null!;
        host.Scene(e =>
        {
            var o = e.CreateObject("El");
            el = o.AddComponent<UiElement>();
            el.AnchorMin = new Vector2(minX, minY);
            el.AnchorMax = new Vector2(maxX, maxY);
            el.Pivot = new Vector2(px, py);
            el.AnchoredPosition = new Vector2(x, y);
            el.SizeDelta = new Vector2(w, h);
            o.Transform.LocalScale = new Vector3(scale, scale, 1);
        });
        Assert.Equal(new RectF(rx, ry, rw, rh), el.Rect);
    }

    [Fact]
    public void A_child_lays_out_in_its_scaled_parent()
    {
        using var host = new HeadlessHost();
        UiElement child = null!;
        host.Scene(e =>
        {
            var p = e.CreateObject("Panel");
            p.AddComponent<UiElement>().At(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
            p.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            var c = e.CreateObject("Child", p);
            child = c.AddComponent<UiElement>().At(Vector2.Zero, new Vector2(20, 20), new Vector2(100, 100));
        });
        // At half scale the 400 pixel panel covers 200 pixels around the centre (540, 960),
        // starting at (440, 860). The child's offset of 20 shrinks to 10 and its size to 50, which
        // gives (450, 870). Its Scale includes the parent's, as its own transform was left alone.
        Assert.Equal(new RectF(450, 870, 50, 50), child.Rect);
        Assert.Equal(new Vector2(0.5f), child.Scale);
    }
}

public class UiPointerTests
{
    /// <summary>
    /// Places the button from its parent's top left corner, so topLeft is an offset from there. A
    /// click appends the button's name to the list, which thus records both who fired and in what
    /// order.
    /// </summary>
    private static UiButton Button(Engine e, string name, SceneObject parent, Vector2 topLeft, Vector2 size, List<string> clicks)
    {
        var o = e.CreateObject(name, parent);
        o.AddComponent<UiElement>().At(Vector2.Zero, topLeft, size);
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Stretched over the screen, so the positions of direct children are reference pixels. A
    /// canvas with a higher order lies on top.
    /// </summary>
    private static SceneObject Canvas(Engine e, string name = "Canvas", int order = 0)
    {
        var c = e.CreateObject(name);
        c.AddComponent<UiCanvas>().SortOrder = order;
        c.AddComponent<UiElement>().Stretch();
        return c;
    }

    public enum Spot { A, B, Outside }

    /// <summary>
    /// The first two points lie inside the buttons of the test below, which cover X 100 to 300 and
    /// 400 to 600 at Y 100 to 200. The remaining point misses both.
    /// </summary>
    private static Vector2 At(Spot s) => s switch { Spot.A => new(150, 150), Spot.B => new(450, 150), _ => new(900, 1500) };

    [Theory]
    [InlineData(Spot.A, Spot.A, "A")]
    [InlineData(Spot.A, Spot.B, "")]
    [InlineData(Spot.B, Spot.A, "")]
    [InlineData(Spot.Outside, Spot.A, "")]
    [InlineData(Spot.A, Spot.Outside, "")]
    [InlineData(Spot.B, Spot.B, "B")]
    public void A_button_clicks_only_when_released_over_the_button_that_was_pressed(Spot press, Spot release, string clicked)
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        UiButton a = null!;
        host.Scene(e =>
        {
            var c = Canvas(e);
            a = Button(e, "A", c, new Vector2(100, 100), new Vector2(200, 100), clicks);
            Button(e, "B", c, new Vector2(400, 100), new Vector2(200, 100), clicks);
        });
        host.Press(At(press).X, At(press).Y);
        // The press gets a frame of its own before the pointer moves, so that it is taken at the
        // pressed spot and not where the pointer ends up.
        host.Frame();
        Assert.Equal(press == Spot.A, a.IsPressed);
        host.Move(At(release).X, At(release).Y);
        host.Frames(2);
        host.Release();
        host.Frame();
        // Joining the names turns no click into an empty string and would show a double click as
        // AA.
        Assert.Equal(clicked, string.Concat(clicks));
        Assert.False(a.IsPressed);
    }

    [Fact]
    public void Leaving_and_coming_back_still_clicks_and_a_button_that_is_not_interactable_never_does()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        UiButton a = null!;
        host.Scene(e => a = Button(e, "A", Canvas(e), new Vector2(100, 100), new Vector2(200, 100), clicks));
        host.Press(150, 150);
        host.Frame();
        // The pointer leaves while still pressed. What counts is that it is over the same button
        // again at the release.
        host.Move(900, 900);
        host.Frame();
        host.Move(160, 160);
        host.Frame();
        host.Release();
        host.Frame();
        Assert.Equal(new[] { "A" }, clicks);
        a.Interactable = false;
        host.Tap(150, 150);
        // A disabled button ignores a direct call to Click as well as the pointer, so the count
        // stays at one.
        a.Click();
        Assert.Single(clicks);
    }

    [Fact]
    public void The_pointer_is_read_in_reference_pixels_whatever_the_window_size()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        host.Scene(e => Button(e, "A", Canvas(e), new Vector2(100, 100), new Vector2(200, 100), clicks));
        // Half the reference size, so window points are doubled: (75, 75) becomes (150, 150),
        // inside the button.
        host.Engine.Screen.Width = 540;
        host.Engine.Screen.Height = 960;
        host.Tap(75, 75);
        Assert.Equal(new[] { "A" }, clicks);
        host.Tap(150, 150); // (300, 300) in reference pixels: outside
        Assert.Single(clicks);
    }

    [Fact]
    public void The_top_most_element_wins_the_hit_test()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        SceneObject over = null!;
        UiText label = null!;
        host.Scene(e =>
        {
            // High is created before Low, so its win at (100, 100) has to come from the sort
            // order. Within one canvas the later sibling lies on top: First and Second overlap
            // from X 650 to 800, and Second takes the shared part.
            var high = Canvas(e, "High", order: 5);
            var low = Canvas(e, "Low", order: 0);
            Button(e, "Low", low, new Vector2(0, 0), new Vector2(500, 500), clicks);
            Button(e, "High", high, new Vector2(0, 0), new Vector2(200, 200), clicks);
            Button(e, "First", low, new Vector2(600, 0), new Vector2(200, 200), clicks);
            Button(e, "Second", low, new Vector2(650, 0), new Vector2(200, 200), clicks);
            over = e.CreateObject("Image", low);
            over.AddComponent<UiElement>().At(Vector2.Zero, new Vector2(0, 600), new Vector2(300, 300));
            over.AddComponent<UiImage>().RaycastTarget = false;
            Button(e, "Under", low, new Vector2(0, 600), new Vector2(300, 300), clicks);
            // The label comes after Under and covers the same area, so a hit on Under shows that
            // texts let the pointer through. FindLabel still finds it.
            var text = e.CreateObject("Label", low);
            text.AddComponent<UiElement>().At(Vector2.Zero, new Vector2(0, 600), new Vector2(300, 300));
            label = text.AddComponent<UiText>();
            label.Text = "Hello";
        });
        var ui = host.Engine.Ui;
        string? Hit(float x, float y) => ui.HitTest(new Vector2(x, y))?.Name;
        Assert.Equal("High", Hit(100, 100));
        Assert.Equal("Low", Hit(300, 300));
        Assert.Equal("First", Hit(620, 100));
        Assert.Equal("Second", Hit(700, 100));
        Assert.Equal("Under", Hit(100, 700)); // neither a label nor a non-target image blocks
        Assert.Null(Hit(1000, 1800));
        Assert.Same(label, ui.FindLabel("Hello"));
        // The canvas and its button share this name. Hiding either one takes the button out of the
        // hit test and uncovers Low.
        host.Engine.Find("High")!.SetActive(false);
        Assert.Equal("Low", Hit(100, 100));
        host.Tap(100, 100);
        Assert.Equal(new[] { "Low" }, clicks);
        Assert.True(ui.DrawOrder.Count >= 6);
    }

    [Fact]
    public void A_canvas_inside_another_is_drawn_and_hit_too()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        host.Scene(e =>
        {
            var outer = Canvas(e, "Outer");
            var popup = e.CreateObject("Popup", outer);
            // Inside is created before the Outer button and both cover (100, 100), so it wins
            // through this nested canvas's order and not by being created later.
            popup.AddComponent<UiCanvas>().SortOrder = 10;
            popup.AddComponent<UiElement>().Stretch();
            Button(e, "Inside", popup, new Vector2(0, 0), new Vector2(200, 200), clicks);
            Button(e, "Outer", outer, new Vector2(0, 0), new Vector2(300, 300), clicks);
        });
        Assert.Contains(host.Engine.Ui.DrawOrder, el => el.Name == "Inside");
        Assert.Equal("Inside", host.Engine.Ui.HitTest(new Vector2(100, 100))?.Name);
        host.Tap(100, 100);
        Assert.Equal(new[] { "Inside" }, clicks);
    }

    /// <summary>
    /// The view shows 400 pixels of a content 1000 high, so the offset runs from 0 to 600. Row
    /// starts at screen Y 100, and Far, 600 further down, at 700, while the view ends at 500. The
    /// host comes back undisposed, and disposing it is up to the caller.
    /// </summary>
    private static (HeadlessHost, UiScrollView, UiElement, List<string>) ScrollScene()
    {
        var host = new HeadlessHost();
        UiScrollView view = null!;
        UiElement content = null!;
        var clicks = new List<string>();
        host.Scene(e =>
        {
            var c = Canvas(e);
            var v = e.CreateObject("View", c);
            v.AddComponent<UiElement>().At(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400));
            view = v.AddComponent<UiScrollView>();
            var co = e.CreateObject("Content", v);
            content = co.AddComponent<UiElement>().At(Vector2.Zero, Vector2.Zero, new Vector2(400, 1000));
            view.Content = content;
            Button(e, "Row", co, new Vector2(0, 0), new Vector2(400, 100), clicks);
            Button(e, "Far", co, new Vector2(0, 600), new Vector2(400, 100), clicks);
        });
        return (host, view, content, clicks);
    }

    [Fact]
    public void A_row_that_scrolls_only_sideways_takes_the_wheel_and_the_drag_sideways()
    {
        using var host = new HeadlessHost();
        UiScrollView view = null!;
        host.Scene(e =>
        {
            var c = Canvas(e);
            var v = e.CreateObject("Row View", c);
            v.AddComponent<UiElement>().At(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200));
            view = v.AddComponent<UiScrollView>();
            view.Vertical = false;
            view.Horizontal = true;
            var co = e.CreateObject("Row", v);
            view.Content = co.AddComponent<UiElement>().At(Vector2.Zero, Vector2.Zero, new Vector2(1200, 200));
        });
        host.Move(200, 200);
        // With vertical scrolling off, the wheel drives the X offset instead; one notch is 120
        // pixels.
        host.Pointer.Scroll(-1);
        host.Frame();
        Assert.Equal(new Vector2(120, 0), view.Offset);
        host.Drag(new Vector2(400, 200), new Vector2(200, 200), frames: 10);
        // The 120 from the wheel plus the 200 dragged make 320, and the range leaves some
        // tolerance around it. Content of 1200 in a view of 400 has 800 to scroll, so the bounds
        // do not interfere.
        Assert.InRange(view.Offset.X, 280f, 330f);
        Assert.Equal(0f, view.Offset.Y);
    }

    [Fact]
    public void Scroll_views_scroll_by_wheel_and_by_drag_within_their_bounds_and_clip_their_content()
    {
        var (host, view, content, clicks) = ScrollScene();
        using var _ = host;
        var ui = host.Engine.Ui;
        // "Far" sits below the view (rows 700..800): clipped away
        Assert.Null(ui.HitTest(new Vector2(200, 750)));
        // This point is inside the view but on neither button, so the view itself is hit.
        Assert.Equal("View", ui.HitTest(new Vector2(200, 450))?.Name);
        host.Move(200, 200);
        host.Pointer.Scroll(-1);
        host.Frame();
        Assert.Equal(new Vector2(0, 120), view.Offset);
        // The content starts at screen Y 100 and moves up by the offset: 100 - 120 = -20.
        Assert.Equal(-20f, content.Rect.Y, 3);
        // Five notches back make 600, more than the 120 scrolled, so the offset stops at 0.
        host.Pointer.Scroll(+5);
        host.Frame();
        Assert.Equal(Vector2.Zero, view.Offset);

        // The content follows the pointer, so dragging 300 up adds 300. The next drag adds 400 and
        // would reach 700, but stops at 600, the content's height less the view's.
        host.Drag(new Vector2(200, 450), new Vector2(200, 150), frames: 10);
        Assert.Equal(300f, view.Offset.Y, 2);
        Assert.Empty(clicks);
        host.Drag(new Vector2(200, 450), new Vector2(200, 50), frames: 10);
        Assert.Equal(600f, view.Offset.Y, 2);
        // At the full offset Far has risen from 700 to 100, which brings it inside the view.
        Assert.Equal("Far", ui.HitTest(new Vector2(200, 150))?.Name);
        host.Tap(200, 150);
        // The second drag began on Far, which then lay at Y 400 to 500. A single entry shows that
        // it did not click and that the tap did.
        Assert.Equal(new[] { "Far" }, clicks);
    }

    [Fact]
    public void A_press_that_turns_into_a_scroll_does_not_click()
    {
        var (host, view, _, clicks) = ScrollScene();
        using var __ = host;
        host.Drag(new Vector2(200, 150), new Vector2(200, 135), frames: 4);
        Assert.Equal(new[] { "Row" }, clicks); // below the drag threshold it is still a tap
        // Row travels with the pointer and is still under it at the release, so it is the scroll
        // that withholds the click, not leaving the button.
        host.Drag(new Vector2(200, 190), new Vector2(200, 120), frames: 4);
        Assert.Single(clicks);
        Assert.True(view.Offset.Y > 0);
    }

    [Fact]
    public void Sliders_follow_a_drag_along_their_rectangle()
    {
        using var host = new HeadlessHost();
        UiSlider slider = null!;
        var values = new List<float>();
        int clicks = 0;
        host.Scene(e =>
        {
            var o = e.CreateObject("Slider", Canvas(e));
            o.AddComponent<UiElement>().At(Vector2.Zero, new Vector2(100, 100), new Vector2(500, 50));
            slider = o.AddComponent<UiSlider>();
            // With 500 pixels for values 0 to 10, one step is 50 pixels, counted from X 100. A
            // pointer at 360 gives 5.2, rounded to 5, and one at 900 lies past the end and gives
            // 10.
            slider.MaxValue = 10;
            slider.WholeNumbers = true;
            slider.OnValueChanged.AddListener(values.Add);
            slider.OnClick.AddListener(() => clicks++);
        });
        host.Press(100, 120);
        host.Frame();
        Assert.Equal(0f, slider.Value);
        host.Move(360, 120);
        host.Frame();
        Assert.Equal(5f, slider.Value);
        host.Move(900, 120);
        host.Frame();
        Assert.Equal(10f, slider.Value);
        host.Release();
        host.Frame();
        // The first press asked for 0, which was already the value, so it raised no change.
        Assert.Equal(new[] { 5f, 10f }, values);
        Assert.Equal(0, clicks); // released away from the slider
        slider.SetValueWithoutNotify(3);
        Assert.Equal(2, values.Count);
        // X 150 is 50 pixels in, which gives 1. Press and release on the slider make a click as
        // well as a new value.
        host.Tap(150, 120);
        Assert.Equal(1, clicks);
        Assert.Equal(1f, slider.Value);
    }
}

public class UiScrollScaleTests
{
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 2f)]
    public void Scrolling_moves_the_content_by_the_offset_whatever_the_scales(float contentScale, float viewScale)
    {
        using var host = new HeadlessHost();
        UiScrollView view = null!;
        UiElement content = null!;
        host.Scene(e =>
        {
            var v = e.CreateObject("View");
            v.AddComponent<UiElement>().At(Vector2.Zero, Vector2.Zero, new Vector2(400, 400));
            v.Transform.LocalScale = new Vector3(viewScale, viewScale, 1);
            view = v.AddComponent<UiScrollView>();
            var c = e.CreateObject("Content", v);
            content = c.AddComponent<UiElement>().At(Vector2.Zero, Vector2.Zero, new Vector2(400, 2000));
            c.Transform.LocalScale = new Vector3(contentScale, contentScale, 1);
            view.Content = content;
        });
        // Taken before scrolling, because the check is about the distance moved and not the final
        // place.
        float top = content.Rect.Y;
        // The rows have room to spare: the tightest, a content scale of 1 in a view at 0.5, still
        // leaves 1000 - 200 = 800 to scroll. There the content has to shift by 200 of its parent's
        // units to move 100 on the screen.
        view.ScrollBy(new Vector2(0, 100));
        Assert.Equal(100f, view.Offset.Y, 3);
        // the offset is in reference pixels on the screen
        Assert.Equal(top - 100f, content.Rect.Y, 2);
    }
}

public class UiSwitchSliderTests
{
    [Fact]
    public void A_slider_that_is_not_draggable_only_clicks()
    {
        using var host = new HeadlessHost();
        UiSlider slider = null!;
        int clicks = 0;
        host.Scene(e =>
        {
            var c = e.CreateObject("Canvas");
            c.AddComponent<UiCanvas>();
            var o = e.CreateObject("Switch", c);
            o.AddComponent<UiElement>().At(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
            slider = o.AddComponent<UiSlider>();
            slider.Draggable = false;
            slider.OnClick.AddListener(() => clicks++);
        });
        // The drag stays within X 100 to 300 and ends on the slider, so it counts as a click
        // despite its length, while the value keeps its 0.
        host.Drag(new Vector2(110, 140), new Vector2(290, 140), frames: 5);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(1, clicks);
        // Turning off interaction stops the clicks too, so the count below stays at 1.
        slider.Interactable = false;
        host.Tap(150, 140);
        Assert.Equal(1, clicks);
    }
}

public class UiPointerOverTests
{
    [Theory]
    [InlineData(150f, 150f, true, true)]
    [InlineData(150f, 450f, true, false)]
    [InlineData(900f, 1500f, false, false)]
    public void The_interface_tells_when_the_pointer_is_over_it_and_which_button_is_hovered(float x, float y, bool over, bool hovered)
    {
        // The panel covers 100 to 500 both ways, and the button the top left 200 × 100 of it. At
        // (150, 450) the pointer is over the panel, and so over the interface, but below the
        // button. At (900, 1500) it is over neither, and the canvas by itself does not count.
        using var host = new HeadlessHost();
        UiButton button = null!;
        host.Scene(e =>
        {
            var c = e.CreateObject("Canvas");
            c.AddComponent<UiCanvas>();
            var panel = e.CreateObject("Panel", c);
            panel.AddComponent<UiElement>().At(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400));
            panel.AddComponent<UiImage>();
            var b = e.CreateObject("Button", panel);
            b.AddComponent<UiElement>().At(Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
            b.AddComponent<UiImage>();
            button = b.AddComponent<UiButton>();
        });
        // Moving is enough: hover needs a frame to be noticed, but no press.
        host.Move(x, y);
        host.Frame();
        Assert.Equal(over, host.Engine.Ui.PointerOverUi);
        Assert.Equal(hovered, button.IsHovered);
    }
}
