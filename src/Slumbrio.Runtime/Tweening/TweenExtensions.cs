/*
 * Starts animations from one-line extension calls by packing the end value into a Vector4 and
 * handing it to the tween manager of the engine that the owner object lives in. Calls funnel into
 * Start, which creates the tween, fills in its end value and axis mask, and returns a handle for
 * the fluent settings. Rotations add one step afterwards, because their end value is a quaternion.
 * Both steps reach the new tween through the manager's Last, so no other tween may be created in
 * between.
 */
using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>Starting tweens on transforms, materials and interface elements.</summary>
public static class TweenExtensions
{
    // The engine is the one the target's object lives in.
    private static TweenHandle Start(TweenKind kind, object target, SceneObject owner, float duration, Vector4 to, int mask = 7)
    {
        var m = owner.Engine.Tweens;
        var h = m.Create(kind, target, owner, duration);
        // Create returns only a handle, which keeps its tween private, so the fields are set
        // through Last. A Create slipped in before this line would send the end value to the wrong
        // tween.
        var t = m.Last;
        t.To = to;
        t.AxisMask = mask;
        // Comes after the mask and end value are set. A caller who wants both tweens to run calls
        // Alongside on the returned handle, which clears Replaces.
        m.MarkReplacing(t);
        return h;
    }

    private static Tween Last(Transform tr) => tr.SceneObject.Engine.Tweens.Last;

    /// <summary>
    /// W stays 0 as filler: the default mask 7 is 1 + 2 + 4, the bits for X, Y and Z.
    /// </summary>
    private static Vector4 V4(Vector3 v) => new(v.X, v.Y, v.Z, 0);

    public static TweenHandle TweenMove(this Transform tr, Vector3 to, float duration) => Start(TweenKind.Move, tr, tr.SceneObject, duration, V4(to));
    public static TweenHandle TweenMoveX(this Transform tr, float x, float duration) => Start(TweenKind.Move, tr, tr.SceneObject, duration, new Vector4(x, 0, 0, 0), 1);
    /// <summary>
    /// The mask picks the axis, so the zeros are filler and not targets: a y of 2 gives To (0, 2,
    /// 0, 0) with mask 2.
    /// </summary>
    public static TweenHandle TweenMoveY(this Transform tr, float y, float duration) => Start(TweenKind.Move, tr, tr.SceneObject, duration, new Vector4(0, y, 0, 0), 2);
    public static TweenHandle TweenMoveZ(this Transform tr, float z, float duration) => Start(TweenKind.Move, tr, tr.SceneObject, duration, new Vector4(0, 0, z, 0), 4);

    public static TweenHandle TweenLocalMove(this Transform tr, Vector3 to, float duration) => Start(TweenKind.LocalMove, tr, tr.SceneObject, duration, V4(to));
    public static TweenHandle TweenLocalMoveX(this Transform tr, float x, float duration) => Start(TweenKind.LocalMove, tr, tr.SceneObject, duration, new Vector4(x, 0, 0, 0), 1);
    public static TweenHandle TweenLocalMoveY(this Transform tr, float y, float duration) => Start(TweenKind.LocalMove, tr, tr.SceneObject, duration, new Vector4(0, y, 0, 0), 2);
    public static TweenHandle TweenLocalMoveZ(this Transform tr, float z, float duration) => Start(TweenKind.LocalMove, tr, tr.SceneObject, duration, new Vector4(0, 0, z, 0), 4);

    /// <summary>Rotates to world Euler angles (degrees) by the shortest way.</summary>
    public static TweenHandle TweenRotate(this Transform tr, Vector3 euler, float duration)
    {
        // To is left at default because a rotation's goal goes into QTo, which must be set right
        // after Start while Last is still this tween.
        var h = Start(TweenKind.Rotate, tr, tr.SceneObject, duration, default);
        Last(tr).QTo = MathUtil.FromEuler(euler);
        return h;
    }

    /// <summary>Rotates to local Euler angles (degrees) by the shortest way.</summary>
    public static TweenHandle TweenLocalRotate(this Transform tr, Vector3 euler, float duration)
    {
        var h = Start(TweenKind.LocalRotate, tr, tr.SceneObject, duration, default);
        Last(tr).QTo = MathUtil.FromEuler(euler);
        return h;
    }

    public static TweenHandle TweenScale(this Transform tr, Vector3 to, float duration) => Start(TweenKind.Scale, tr, tr.SceneObject, duration, V4(to));
    /// <summary>
    /// One factor for the three axes: 2 becomes (2, 2, 2).
    /// </summary>
    public static TweenHandle TweenScale(this Transform tr, float to, float duration) => tr.TweenScale(new Vector3(to), duration);

    /// <summary>Fades a material's alpha; the tween lives in the owner's engine and ends with the owner.</summary>
    public static TweenHandle TweenFade(this Material m, float alpha, float duration, SceneObject owner) =>
        Start(TweenKind.MaterialFade, m, owner, duration, new Vector4(alpha, 0, 0, 0));

    /// <summary>
    /// Alpha travels in W, so all four components carry a value here.
    /// </summary>
    public static TweenHandle TweenColor(this Material m, ColorF to, float duration, SceneObject owner) =>
        Start(TweenKind.MaterialColor, m, owner, duration, new Vector4(to.R, to.G, to.B, to.A));

    public static TweenHandle TweenFill(this UiImage image, float to, float duration) =>
        Start(TweenKind.Fill, image, image.SceneObject, duration, new Vector4(to, 0, 0, 0));

    /// <summary>
    /// Mask 3 is 1 + 2, X and Y, as an anchor position has no Z.
    /// </summary>
    public static TweenHandle TweenAnchorPos(this UiElement el, Vector2 to, float duration) =>
        Start(TweenKind.AnchorPos, el, el.SceneObject, duration, new Vector4(to.X, to.Y, 0, 0), 3);
    public static TweenHandle TweenAnchorPosX(this UiElement el, float x, float duration) =>
        Start(TweenKind.AnchorPos, el, el.SceneObject, duration, new Vector4(x, 0, 0, 0), 1);
    public static TweenHandle TweenAnchorPosY(this UiElement el, float y, float duration) =>
        Start(TweenKind.AnchorPos, el, el.SceneObject, duration, new Vector4(0, y, 0, 0), 2);

    /// <summary>Fades an image's or label's alpha.</summary>
    public static TweenHandle TweenFade(this UiGraphic g, float alpha, float duration) =>
        Start(TweenKind.GraphicFade, g, g.SceneObject, duration, new Vector4(alpha, 0, 0, 0));
}
