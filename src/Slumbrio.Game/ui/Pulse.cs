/*
 * Swings the scale between 1 and the set amount for as long as the component is enabled, through
 * an endless yoyo tween.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>A gentle breathing scale that says "tap me".</summary>
public sealed class Pulse : Component
{
    public float amount = 1.08f;
    public float period = 0.7f;

    protected override void OnEnabled()
    {
        Transform.LocalScale = Vector3.One;
        Transform.TweenScale(amount, period).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetId("pulse");
    }

    protected override void OnDisabled()
    {
        // Killed before the reset, or the running tween could overwrite the scale again.
        Engine.Tweens.Kill(Transform, "pulse");
        Transform.LocalScale = Vector3.One;
    }
}
