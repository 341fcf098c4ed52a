using System.Reflection;

namespace Slumbrio.Runtime;

/// <summary>
/// Plays keyframed clips on its object and its named children, one state at a time. Time only advances
/// while the component is enabled (a disabled animator freezes its pose); events fire once each time the
/// clip passes them. Enabling the animator before any state has played starts <see cref="DefaultState"/>; a clip
/// that has reached its end stays there (enabling it again does not replay it or its end event).
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _time;
    private bool _playing;
    private Transform?[] _targets = Array.Empty<Transform?>();

    /// <summary>Hints show themselves for this long out of every cycle of game time (see <see cref="AnimationClip.Attention"/>).</summary>
    public const double ShowSeconds = 3.0, ShowCycle = 8.0;
    private bool _resting;

    /// <summary>True while hints may start a round: the first part of every cycle of game time.</summary>
    public static bool Showing(double gameTime) => gameTime % ShowCycle < ShowSeconds;

    /// <summary>State played when the animator becomes enabled while idle; null for none.</summary>
    public string? DefaultState;
    public float Speed = 1f;

    public string? CurrentState => _current?.Name;
    public float StateTime => _time;
    public bool IsPlaying => _playing;
    /// <summary>The current state has played to its end (a looping state never does).</summary>
    public bool IsFinished => _current != null && !_playing;
    public IReadOnlyDictionary<string, AnimationClip> States => _states;

    public Animator AddState(AnimationClip clip)
    {
        _states[clip.Name] = clip;
        return this;
    }

    /// <summary>Starts a state from its beginning; the pose of its first keys is applied at once.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            Log.Error($"Animator on '{Name}' has no state \"{state}\"");
            return;
        }
        if (!ReferenceEquals(_current, clip) || _targets.Length != clip.Tracks.Count) Resolve(clip);
        _current = clip;
        _time = 0;
        _playing = true;
        _resting = false;
        Apply();
    }

    protected internal override void OnCopied()
    {
        _targets = Array.Empty<Transform?>();
        _current = null;
        _playing = false;
    }

    protected internal override void OnEnabled()
    {
        if (_current == null && DefaultState != null && _states.ContainsKey(DefaultState)) Play(DefaultState);
    }

    protected internal override void OnFrame()
    {
        if (!_playing || _current == null) return;
        if (_resting)
        {
            // between showings the first pose holds; a round starts when the next showing does
            if (!Showing(Time.TimeD)) return;
            _resting = false;
        }
        float prev = _time;
        _time += Time.DeltaTime * Speed;
        var clip = _current;
        float len = MathF.Max(clip.Length, 1e-4f);
        if (_time >= len)
        {
            if (!clip.Loop)
            {
                // the last pose is in place before the end events run: they may hand the parts over to others
                _time = len;
                _playing = false;
                Apply();
                FireEvents(clip, prev, len, inclusiveEnd: true);
                return;
            }
            FireEvents(clip, prev, len, inclusiveEnd: true);
            if (!ReferenceEquals(_current, clip) || !_playing) return;
            if (clip.Attention && !Showing(Time.TimeD))
            {
                _time = 0;
                _resting = true;
                Apply();
                return;
            }
            _time %= len;
            FireEvents(clip, 0, _time, inclusiveEnd: false);
        }
        else FireEvents(clip, prev, _time, inclusiveEnd: false);
        if (ReferenceEquals(_current, clip)) Apply();
    }

    // Each frame covers [from, to); the end of a clip is included once.
    private void FireEvents(AnimationClip clip, float from, float to, bool inclusiveEnd)
    {
        foreach (var ev in clip.Events)
        {
            bool after = ev.Time >= from;
            bool before = inclusiveEnd ? ev.Time <= to : ev.Time < to;
            if (after && before) Call(ev.Operation);
            if (!ReferenceEquals(_current, clip)) return;
        }
    }

    private void Call(string operation)
    {
        foreach (var c in SceneObject.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            Operation(c, operation)?.Invoke(c, null);
        }
    }

    // Asked of a parameter typed Component: the trimmer then knows the kind keeps its methods.
    private static MethodInfo? Operation(Component c, string name) =>
        c.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);

    private void Resolve(AnimationClip clip)
    {
        _targets = new Transform?[clip.Tracks.Count];
        for (int i = 0; i < _targets.Length; i++)
        {
            var path = clip.Tracks[i].Path;
            _targets[i] = path.Length == 0 ? Transform : SceneObject.FindChild(path)?.Transform;
        }
    }

    private void Apply()
    {
        var clip = _current!;
        for (int i = 0; i < clip.Tracks.Count; i++)
        {
            var tr = _targets[i];
            if (tr == null) continue;
            var track = clip.Tracks[i];
            var v = track.Evaluate(_time);
            switch (track.Property)
            {
                case AnimatedProperty.LocalPosition: tr.LocalPosition = v; break;
                case AnimatedProperty.LocalEulerAngles: tr.LocalEulerAngles = v; break;
                case AnimatedProperty.LocalScale: tr.LocalScale = v; break;
            }
        }
    }
}
