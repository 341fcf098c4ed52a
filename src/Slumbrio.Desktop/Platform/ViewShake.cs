using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Platform;

/// <summary>Haptics on a desktop: a short, subtle shake of the game view; stronger impacts shake more and longer.</summary>
public sealed class ViewShake : IHaptics
{
    private float _amplitude, _duration, _age = 1, _seed;

    public void Impact(HapticStrength strength)
    {
        (_amplitude, _duration) = strength switch
        {
            HapticStrength.Light => (2f, 0.10f),
            HapticStrength.Medium => (4f, 0.16f),
            _ => (7f, 0.24f),
        };
        _age = 0;
        _seed += 1.7f;
    }

    /// <summary>Offset of the view in window pixels after advancing by real seconds.</summary>
    public Vector2 Offset(float dt)
    {
        if (_age >= _duration) return Vector2.Zero;
        _age += dt;
        float k = Math.Clamp(1 - _age / _duration, 0, 1);
        float t = _age * 60f + _seed;
        return new Vector2(MathF.Sin(t * 2.1f), MathF.Cos(t * 2.9f)) * (_amplitude * k * k);
    }
}
