/*
 * Simulates short-lived particles in a fixed-size buffer whose first _count slots are the live
 * ones. Play restarts the clock and emits a burst; OnFrame then adds the steady stream, repeats or
 * ends the run, and ages and moves what is alive. Particles outlive the run that emitted them, so
 * IsPlaying stays true until the last one dies or Stop clears them.
 */
using System.Numerics;

namespace Slumbrio.Runtime;

public struct Particle
{
    public Vector3 Position, Velocity;
    public ColorF Color;
    public float Size, Age, Life, Spin, Rotation;
}

/// <summary>
/// Camera-facing particles simulated here and drawn by the host: bursts (confetti, sparkles, dust) or a
/// steady stream while playing.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public int Burst = 40;
    public float RatePerSecond;
    public float Duration = 0.2f;
    public bool Loop;
    public bool PlayOnEnable;
    public float LifeMin = 0.8f, LifeMax = 1.6f;
    public float SpeedMin = 2f, SpeedMax = 5f;
    public float SizeMin = 0.05f, SizeMax = 0.12f;
    /// <summary>Half-angle in degrees of the cone around the object's up axis the particles leave in (180 = every way).</summary>
    public float SpreadDegrees = 35f;
    public Vector3 Gravity = new(0, -6f, 0);
    public float Drag = 0.6f;
    public ColorF[] Colors = { ColorF.White };
    /// <summary>Flat rectangles that tumble (confetti) instead of soft dots.</summary>
    public bool Confetti;
    public int MaxParticles = 400;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _playTime, _emitCarry;
    private bool _playing;
    private GameRandom? _rng;

    /// <summary>
    /// A view straight into the live buffer: the next OnFrame moves and reorders what it shows.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public int AliveCount => _count;
    public bool IsPlaying => _playing || _count > 0;

    protected internal override void OnEnabled()
    {
        // the buffer is made when the emitter comes into play, not in the frame of its first burst
        Reserve();
        if (PlayOnEnable) Play();
    }

    private void Reserve()
    {
        // Only grows, and keeps the live particles; lowering MaxParticles later does not shrink
        // the buffer.
        if (_particles.Length < MaxParticles) Array.Resize(ref _particles, MaxParticles);
    }

    public void Play()
    {
        Reserve();
        _rng ??= Engine.Random;
        _playing = true;
        _playTime = 0;
        _emitCarry = 0;
        Emit(Burst);
    }

    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) _count = 0;
    }

    private void Emit(int n)
    {
        var rng = _rng ?? Engine.Random;
        var origin = Transform.Position;
        var up = Transform.Up;
        // The cross product with Y fades to nothing as up nears vertical and could not be
        // normalised, so X takes over there.
        var side = MathF.Abs(up.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(up, Vector3.UnitY)) : Vector3.UnitX;
        var side2 = Vector3.Cross(up, side);
        float spread = SpreadDegrees * MathUtil.Deg2Rad;
        // Particles that do not fit in the buffer are dropped, not queued.
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            // The square root spreads directions evenly over the cone instead of crowding its
            // axis: at 35 degrees, a draw of 0.25 gives 17.5.
            float cosT = MathF.Cos(spread * MathF.Sqrt(rng.Value));
            float sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
            float phi = rng.Value * MathF.Tau;
            var dir = up * cosT + (side * MathF.Cos(phi) + side2 * MathF.Sin(phi)) * sinT;
            ref var p = ref _particles[_count++];
            p.Position = origin;
            p.Velocity = dir * rng.Range(SpeedMin, SpeedMax);
            p.Color = Colors.Length == 0 ? ColorF.White : Colors[rng.Range(0, Colors.Length)];
            p.Size = rng.Range(SizeMin, SizeMax);
            p.Age = 0;
            p.Life = rng.Range(LifeMin, LifeMax);
            p.Spin = rng.Range(-8f, 8f);
            p.Rotation = rng.Range(0f, MathF.Tau);
        }
    }

    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (_playing)
        {
            _playTime += dt;
            if (RatePerSecond > 0)
            {
                // The fraction carries over to later frames: 30 per second at 1/60 s adds 0.5, so
                // one particle leaves every second frame.
                _emitCarry += RatePerSecond * dt;
                int n = (int)_emitCarry;
                _emitCarry -= n;
                Emit(n);
            }
            if (_playTime >= Duration)
            {
                if (Loop) { _playTime = 0; if (Burst > 0) Emit(Burst); }
                else _playing = false;
            }
        }
        // Held at zero because a long frame with strong drag would otherwise reverse the velocity.
        // Drag 0.6 over 0.1 s gives 0.94.
        float damp = MathF.Max(0, 1 - Drag * dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle takes the dead one's slot, and stepping i back makes sure
                // it is also updated this frame.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * damp;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }
}
