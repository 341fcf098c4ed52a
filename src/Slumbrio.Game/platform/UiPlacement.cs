using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Positions of interface objects as points on the reference screen (1080 × 1920, y down): an element's
/// position is its pivot point. Objects without an element use their transform.
/// </summary>
public static class UiPlacement
{
    /// <summary>Where the object sits: its element's pivot point (z = 0), or its world position.</summary>
    public static Vector3 PositionOf(SceneObject o)
    {
        var el = o.GetComponent<UiElement>();
        if (el == null) return o.Transform.Position;
        var r = el.Rect;
        return new Vector3(r.X + el.Pivot.X * r.Width, r.Y + el.Pivot.Y * r.Height, 0);
    }

    /// <summary>Moves the object so that <see cref="PositionOf"/> gives the point.</summary>
    public static void MoveTo(SceneObject o, Vector3 point)
    {
        var el = o.GetComponent<UiElement>();
        if (el == null)
        {
            o.Transform.Position = point;
            return;
        }
        var now = PositionOf(o);
        var parentScale = o.Transform.Parent?.SceneObject.GetComponent<UiElement>()?.Scale ?? Vector2.One;
        var delta = new Vector2(point.X - now.X, point.Y - now.Y);
        el.AnchoredPosition += new Vector2(
            parentScale.X == 0 ? 0 : delta.X / parentScale.X,
            parentScale.Y == 0 ? 0 : delta.Y / parentScale.Y);
    }
}
