using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Gives the element a little hop whenever the watched label changes (the coin counter, the day counter).</summary>
public sealed class BounceOnChange : Component
{
    internal UiText? label;
    public float amount = 1.18f;

    private string? _last;

    protected override void OnFrame()
    {
        if (label == null) return;
        if (_last != null && label.Text != _last)
        {
            Engine.Tweens.Kill(Transform, "bounce");
            Transform.LocalScale = Vector3.One;
            Transform.TweenScale(amount, 0.12f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo).SetId("bounce");
        }
        _last = label.Text;
    }
}
