/*
 * Runs two endless tweens while enabled, one swelling the element and one fading its image, under
 * a shared id.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>A soft circle that keeps swelling and fading behind a button: "tap here".</summary>
public sealed class Ripple : Component
{
    public float growTo = 1.45f;
    public float period = 1.1f;
    public float startAlpha = 0.45f;

    protected override void OnEnabled()
    {
        var img = SceneObject.GetComponent<UiImage>();
        if (img == null) return;
        // Scale and alpha are set back first because tweens stopped midway leave both wherever
        // they were.
        Transform.LocalScale = new Vector3(0.85f);
        img.Color = img.Color.WithAlpha(startAlpha);
        Transform.TweenScale(growTo, period).SetEase(Ease.OutCubic).SetLoops(-1).SetId("ripple");
        // Same period and ease as the scale, so the circle turns fully transparent just as it
        // reaches growTo.
        img.TweenFade(0f, period).SetEase(Ease.OutCubic).SetLoops(-1).SetId("ripple");
    }

    protected override void OnDisabled() => Engine.Tweens.Kill(SceneObject, "ripple");
}
