/*
 * Add hangs the component on the viewport and builds two pulsing round badges there. From then on
 * each frame compares the content's rectangle with the view's, shows or hides each badge, and pins
 * it to the matching edge: left and right for a sideways view, top and bottom otherwise. The
 * component sits on the viewport and not on a badge, so hiding a badge does not stop the checks
 * that bring it back.
 */
using System.Numerics;
using Slumbrio.Game.Scenes;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Arrows at the ends of a scroll view that say there is more to see that way: each shows while the content runs
/// on past that end, along whichever axis the view scrolls. They take no taps.
/// </summary>
public sealed class ScrollCue : Component
{
    public UiScrollView? view;
    public UiElement? before, after;
    public UiText? beforeMark, afterMark;

    /// <summary>Two cues inside the viewport, over the content.</summary>
    public static ScrollCue Add(UiKit ui, SceneObject viewport, UiScrollView scroll)
    {
        var cue = viewport.AddComponent<ScrollCue>();
        cue.view = scroll;
        (cue.before, cue.beforeMark) = Badge(ui, viewport, "Scroll Back");
        (cue.after, cue.afterMark) = Badge(ui, viewport, "Scroll On");
        // Placed at once, so the badges need not wait in the viewport's centre, where Badge puts
        // them, for the first frame.
        cue.Place();
        return cue;
    }

    private static (UiElement, UiText) Badge(UiKit ui, SceneObject viewport, string name)
    {
        var badge = ui.Shape(name, viewport, UiKit.Center, Vector2.Zero, new Vector2(84), Theme.Butter, round: true, shadow: true);
        badge.Outline = Theme.Outline;
        badge.OutlineColor = Theme.White;
        // The ">" only fills the caption until Place writes the arrow for the axis and end.
        var mark = ui.Caption(badge.SceneObject, ">", Theme.BodySize, Theme.Ink);
        badge.SceneObject.AddComponent<Pulse>().amount = 1.08f;
        return (badge.SceneObject.GetComponent<UiElement>()!, mark);
    }

    protected override void OnFrame() => Place();

    private void Place()
    {
        if (view?.Content is not { } content || before == null || after == null) return;
        var viewEl = view.SceneObject.GetComponent<UiElement>();
        if (viewEl == null) return;
        // A view that scrolls both ways counts as vertical.
        bool across = view.Horizontal && !view.Vertical;
        RectF v = viewEl.Rect, c = content.Rect;
        // One unit of slack keeps rounding from showing an arrow at the very end: with the view's
        // top at 100, content starting at 99.5 shows none, while 98 does.
        bool back = across ? c.X < v.X - 1 : c.Y < v.Y - 1;
        bool on = across ? c.Right > v.Right + 1 : c.Bottom > v.Bottom + 1;
        before.SceneObject.SetActive(back);
        after.SceneObject.SetActive(on);
        const float inset = 12;
        if (across)
        {
            // Anchor and pivot share the edge's midpoint, so the badge lies wholly inside the
            // viewport, inset units from that edge.
            before.AnchorMin = before.AnchorMax = before.Pivot = new Vector2(0, 0.5f);
            after.AnchorMin = after.AnchorMax = after.Pivot = new Vector2(1, 0.5f);
            before.AnchoredPosition = new Vector2(inset, 0);
            after.AnchoredPosition = new Vector2(-inset, 0);
        }
        else
        {
            before.AnchorMin = before.AnchorMax = before.Pivot = new Vector2(0.5f, 0);
            after.AnchorMin = after.AnchorMax = after.Pivot = new Vector2(0.5f, 1);
            before.AnchoredPosition = new Vector2(0, inset);
            after.AnchoredPosition = new Vector2(0, -inset);
        }
        if (beforeMark != null) beforeMark.Text = across ? "<" : "^";
        if (afterMark != null) afterMark.Text = across ? ">" : "v";
    }
}
