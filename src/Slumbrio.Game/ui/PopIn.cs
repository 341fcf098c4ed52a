using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Grows the element from small to full size with a little overshoot each time it is shown.</summary>
public sealed class PopIn : Component
{
    public float delay;
    public float duration = 0.45f;
    public float startScale = 0.4f;

    protected override void OnEnabled()
    {
        Engine.Tweens.Kill(Transform);
        Transform.LocalScale = new Vector3(startScale);
        Transform.TweenScale(1f, duration).SetEase(Ease.OutBack).SetDelay(delay);
    }

    protected override void OnDisabled() => Transform.LocalScale = Vector3.One;
}
