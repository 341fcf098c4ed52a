using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Scripting;

/// <summary>
/// Plays an input script against a running engine, one frame at a time. The host calls
/// <see cref="BeforeFrame"/> before each update and <see cref="AfterDraw"/> once the frame is drawn.
/// Times are read from the engine's unscaled clock, so a changed time scale does not stretch waits.
/// </summary>
public sealed class ScriptRunner
{
    private sealed class Failure(string why) : Exception(why);

    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly Engine _engine;
    private readonly ScriptedInput _pointer;
    private readonly MemoryLogSink _log;
    private int _index;
    private ScriptCommand? _command;
    private IEnumerator<bool>? _current;
    private string? _pendingShot;
    // the next line a wait looks at, counted over the whole log (the sink lets its oldest lines go)
    private long _logCursor;
    // shots-on-log: the texts watched for with their delays, the next line to look at, and the shots due
    private readonly List<(string Text, double Delay)> _watches = new();
    private long _watchCursor;
    private string _shotPrefix = "";
    private int _shotsTaken;
    private readonly List<double> _dueShots = new();

    /// <summary>What a screenshot command reads: the frame as the player saw it; the game's screen read when null.</summary>
    public Func<Runtime.Texture2D>? ReadShown { get; set; }

    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, Engine engine, ScriptedInput pointer, MemoryLogSink log)
    {
        _commands = commands;
        _engine = engine;
        _pointer = pointer;
        _log = log;
    }

    public bool IsDone { get; private set; }
    /// <summary>Where "key" and "pad" commands go: the same controls the keyboard and the gamepad feed.</summary>
    public Slumbrio.Desktop.Hosting.Navigation? Nav { get; set; }
    /// <summary>Set by "real-pointer": from then on the devices drive the pointer, not the script.</summary>
    public bool RealPointer { get; private set; }
    /// <summary>Where the game view starts in the window, for the "real-pointer" line (zero headless).</summary>
    public Func<Vector2>? ViewOrigin { get; set; }
    public bool QuitRequested { get; private set; }
    /// <summary>"line N: TEXT: why" when a command failed.</summary>
    public string? FailureMessage { get; private set; }
    public bool Failed => FailureMessage != null;

    private double Now => _engine.Time.UnscaledTimeD;
    private float UiScale => _engine.Screen.UiScale;

    public void BeforeFrame()
    {
        Watch();
        while (!IsDone)
        {
            bool needsFrame;
            try
            {
                if (_current == null)
                {
                    if (_index >= _commands.Count) { IsDone = true; return; }
                    _command = _commands[_index++];
                    _current = Run(_command);
                }
                needsFrame = _current.MoveNext();
            }
            catch (Failure f) { Fail(f.Message); return; }
            if (needsFrame) return;
            _current = null;
        }
    }

    /// <summary>Writes a screenshot asked for in this frame, now that it is drawn.</summary>
    public void AfterDraw()
    {
        if (_pendingShot == null) return;
        var path = _pendingShot;
        _pendingShot = null;
        try
        {
            var tex = ReadShown?.Invoke() ?? _engine.Services.Capture.ReadScreen();
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, ImageCodec.EncodePng(tex));
            _engine.Log.Info("Script screenshot saved to " + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail("the screenshot could not be written: " + ex.Message);
        }
    }

    // Keeps the shots-on-log watches: notes every new matching line and asks for a shot once its delay has passed.
    private void Watch()
    {
        if (_watches.Count == 0) return;
        var lines = _log.Lines;
        for (int i = (int)Math.Max(0, _watchCursor - _log.Dropped); i < lines.Count; i++)
            foreach (var (text, delay) in _watches)
                if (lines[i].Text.Contains(text, StringComparison.Ordinal)) _dueShots.Add(Now + delay);
        _watchCursor = _log.Written;
        if (_pendingShot != null || _dueShots.Count == 0) return;
        _dueShots.Sort();
        if (_dueShots[0] > Now) return;
        _dueShots.RemoveAt(0);
        _pendingShot = DataPath(_engine.DataFolder, $"{_shotPrefix}{++_shotsTaken:000}.png");
    }

    private void Fail(string why)
    {
        FailureMessage = $"line {_command?.LineNumber}: {_command?.Source}: {why}";
        IsDone = true;
        _current = null;
    }

    private static readonly HashSet<string> PointerVerbs = new(StringComparer.Ordinal)
    {
        "press", "tap", "hold", "drag", "swipe", "tap-text", "tap-object", "hold-object", "drag-object", "autoplay", "close-ads",
    };

    private Vector2 Ref(float x, float y) => new Vector2(x, y) * UiScale;

    private IEnumerator<bool> Run(ScriptCommand c)
    {
        // a script's pointer plays like the mouse: the focus ring hides until a key or pad command
        if (PointerVerbs.Contains(c.Verb)) Nav?.PointerUsed();
        switch (c.Verb)
        {
            case "wait":
                return Wait(c.Num(0));
            case "wait-until-log":
                return WaitForLog(c.Args[0], c.Num(1));
            case "press":
                _pointer.Press(Ref(c.Num(0), c.Num(1)));
                return Frames(1);
            case "move":
                _pointer.Move(Ref(c.Num(0), c.Num(1)));
                return Frames(1);
            case "release":
                _pointer.Release();
                return Frames(1);
            case "tap":
                return Hold(Ref(c.Num(0), c.Num(1)), 0);
            case "hold":
                return Hold(Ref(c.Num(0), c.Num(1)), c.Num(2));
            case "drag":
                return Drag(Ref(c.Num(0), c.Num(1)), Ref(c.Num(2), c.Num(3)), c.Num(4));
            case "swipe":
            {
                var from = _pointer.Position;
                return Drag(from, from + new Vector2(c.Num(0), c.Num(1)) * UiScale, c.Num(2));
            }
            case "tap-text":
            {
                var label = _engine.Ui.FindLabel(c.Args[0]) ?? throw new Failure($"no active, visible label reads \"{c.Args[0]}\"");
                var el = label.SceneObject.GetComponent<UiElement>() ?? throw new Failure("the label has no interface element");
                return Hold(el.Rect.Center * UiScale, 0);
            }
            case "tap-object":
                return Hold(ObjectPoint(c.Args[0]), 0);
            case "hold-object":
                return Hold(ObjectPoint(c.Args[0]), c.Num(1));
            case "drag-object":
                return Drag(ObjectPoint(c.Args[0]), ObjectPoint(c.Args[1]), c.Num(2));
            case "autoplay":
                return AutoPlay(c);
            case "close-ads":
                return CloseAds(c.Num(0));
            case "screenshot":
                // like expect-file: a name inside the data folder, never a path out of it
                _pendingShot = DataPath(_engine.DataFolder, c.Args[0]) ?? throw new Failure("the path leaves the data folder");
                return Frames(1);
            case "shots-on-log":
                // from now on, a screenshot DELAY seconds after every log line containing TEXT, while the script goes on
                if (DataPath(_engine.DataFolder, c.Args[2] + "000.png") == null) throw new Failure("the path leaves the data folder");
                if (_watches.Count == 0) _watchCursor = _log.Written;
                _watches.Add((c.Args[0], c.Num(1)));
                _shotPrefix = c.Args[2];
                return Done();
            case "log-rect":
            {
                // where an interface element is drawn, in pixels of the game view (tests compare what is drawn there)
                var o = _engine.Find(c.Args[0]) ?? throw new Failure($"there is no active object called '{c.Args[0]}'");
                var el = o.GetComponent<UiElement>() ?? throw new Failure($"'{c.Args[0]}' is not an interface element");
                var r = el.Rect;
                float s = UiScale;
                _engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Rect of {c.Args[0]}: {r.X * s:0.##} {r.Y * s:0.##} {r.Width * s:0.##} {r.Height * s:0.##}"));
                return Done();
            }
            case "real-pointer":
            {
                RealPointer = true;
                var o = ViewOrigin?.Invoke() ?? Vector2.Zero;
                _engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Real pointer on; the view starts at {o.X:0} {o.Y:0} in the window"));
                return Done();
            }
            case "key" or "pad":
            {
                var nav = Nav ?? throw new Failure("there is no keyboard or gamepad here");
                bool known = c.Verb == "key" ? Slumbrio.Desktop.Hosting.ControlNames.TryKey(c.Args[0], out var control)
                    : Slumbrio.Desktop.Hosting.ControlNames.TryPad(c.Args[0], out control);
                if (!known) throw new Failure($"there is no {(c.Verb == "key" ? "key" : "pad button")} called '{c.Args[0]}'");
                nav.Push(control);
                return Controlled(nav);
            }
            case "key-until" or "pad-until":
            {
                var nav = Nav ?? throw new Failure("there is no keyboard or gamepad here");
                bool known = c.Verb == "key-until" ? Slumbrio.Desktop.Hosting.ControlNames.TryKey(c.Args[0], out var control)
                    : Slumbrio.Desktop.Hosting.ControlNames.TryPad(c.Args[0], out control);
                if (!known) throw new Failure($"there is no {(c.Verb == "key-until" ? "key" : "pad button")} called '{c.Args[0]}'");
                return ControlUntil(nav, control, c.Args[1], c.Num(2));
            }
            case "set-time-scale":
                _engine.Time.TimeScale = c.Num(0);
                return Done();
            case "focus":
                _engine.NotifyFocus(c.Args[0] == "gained");
                return Done();
            case "quit":
                QuitRequested = true;
                IsDone = true;
                return Done();
            case "expect-log":
                if (!_log.Contains(c.Args[0]))
                    throw new Failure($"no log line contains \"{c.Args[0]}\"" + (_log.Dropped > 0 ? $" (the oldest {_log.Dropped} lines are no longer kept)" : ""));
                return Done();
            case "expect-no-log":
                if (_log.Contains(c.Args[0])) throw new Failure($"a log line contains \"{c.Args[0]}\"");
                return Done();
            case "expect-active":
                if (_engine.Find(c.Args[0]) == null)
                    throw new Failure(_engine.FindIncludingInactive(c.Args[0]) == null ? $"there is no object called '{c.Args[0]}'" : $"'{c.Args[0]}' is inactive");
                return Done();
            case "expect-inactive":
                if (_engine.FindIncludingInactive(c.Args[0]) == null) throw new Failure($"there is no object called '{c.Args[0]}'");
                if (_engine.Find(c.Args[0]) != null) throw new Failure($"'{c.Args[0]}' is active");
                return Done();
            case "expect-text":
                ExpectText(c.Args[0], c.Args[1]);
                return Done();
            case "expect-file":
            {
                // a check of the disk: the saves on their way land first
                _engine.Services.Writes.Drain();
                var path = DataPath(_engine.DataFolder, c.Args[0]) ?? throw new Failure("the path leaves the data folder");
                if (!File.Exists(path) && !Directory.Exists(path)) throw new Failure($"there is no file '{c.Args[0]}' in the data folder");
                return Done();
            }
            case "expect-pref":
            {
                int want = int.Parse(c.Args[1], System.Globalization.CultureInfo.InvariantCulture);
                if (!_engine.Prefs.HasKey(c.Args[0])) throw new Failure($"the preference '{c.Args[0]}' is not set");
                int got = _engine.Prefs.GetInt(c.Args[0]);
                if (got != want) throw new Failure($"the preference '{c.Args[0]}' is {got}, not {want}");
                return Done();
            }
            default:
                throw new Failure($"unknown command '{c.Verb}'");
        }
    }

    /// <summary>A path inside the data folder, or null when it would leave it.</summary>
    public static string? DataPath(string dataFolder, string relative)
    {
        // a NUL cuts a path short in the system's calls; no file of ours has one
        if (relative.Length == 0 || relative.Contains('\0')) return null;
        var root = Path.GetFullPath(dataFolder);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    private void ExpectText(string name, string text)
    {
        var o = _engine.Find(name) ?? throw new Failure($"there is no active object called '{name}'");
        var found = new List<string>();
        foreach (var t in o.GetComponentsInChildren<UiText>())
        {
            // the English text counts too, so a script reads the same in every language
            if (t.Text == text || (t.Source != null && t.EnglishText == text)) return;
            found.Add("\"" + t.Text + "\"");
        }
        throw new Failure(found.Count == 0 ? $"'{name}' has no text" : $"'{name}' reads {string.Join(", ", found)}");
    }

    /// <summary>Screen pixel of an active object's centre: its interface rectangle, else its mesh bounds or position projected.</summary>
    private Vector2 ObjectPoint(string name)
    {
        var o = _engine.Find(name) ?? throw new Failure($"there is no active object called '{name}'");
        if (o.GetComponent<UiElement>() is { } el) return el.Rect.Center * UiScale;
        var cam = _engine.MainCamera ?? throw new Failure("there is no main camera");
        var world = o.Transform.Position;
        if (o.GetComponent<MeshRenderer>() is { Mesh: { } mesh })
        {
            var (mn, mx) = mesh.Bounds;
            world = o.Transform.TransformPoint((mn + mx) * 0.5f);
        }
        var s = cam.WorldToScreenPoint(world);
        if (s.Z <= 0) throw new Failure($"'{name}' is behind the camera");
        return new Vector2(s.X, s.Y);
    }

    private static IEnumerator<bool> Done() { yield break; }

    private IEnumerator<bool> ControlUntil(Slumbrio.Desktop.Hosting.Navigation nav, Slumbrio.Desktop.Hosting.NavControl control, string text, double seconds)
    {
        double until = Now + seconds;
        var found = WaitForLog(text, double.MaxValue);
        while (true)
        {
            // a line that came while the last press was played counts
            if (!found.MoveNext()) yield break;
            if (Now > until) throw new Failure($"no log line containing \"{text}\" within {seconds:0.###} s of presses");
            nav.Push(control);
            var press = Controlled(nav);
            while (press.MoveNext()) yield return true;
        }
    }

    /// <summary>Until the control is handled and any step it started has been played, then one frame more.</summary>
    private static IEnumerator<bool> Controlled(Slumbrio.Desktop.Hosting.Navigation nav)
    {
        do yield return true;
        while (nav.Pending > 0 || nav.Stepping);
        yield return true;
    }

    private static IEnumerator<bool> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return true;
    }

    private IEnumerator<bool> Wait(double seconds)
    {
        double until = Now + seconds - 1e-9;
        while (Now < until) yield return true;
    }

    private IEnumerator<bool> WaitForLog(string text, double seconds)
    {
        double until = Now + seconds;
        while (true)
        {
            var lines = _log.Lines;
            for (int i = (int)Math.Max(0, _logCursor - _log.Dropped); i < lines.Count; i++)
            {
                if (!lines[i].Text.Contains(text, StringComparison.Ordinal)) continue;
                // later waits look only at lines after this one
                _logCursor = _log.Dropped + i + 1;
                yield break;
            }
            if (Now > until) throw new Failure($"no log line containing \"{text}\" within {seconds:0.###} s");
            yield return true;
        }
    }

    /// <summary>Press, keep the button down at least two frames (and the given seconds), release.</summary>
    private IEnumerator<bool> Hold(Vector2 at, double seconds)
    {
        _pointer.Press(at);
        yield return true;
        yield return true;
        double until = Now + seconds - 1e-9;
        while (Now < until) yield return true;
        _pointer.Release();
        yield return true;
    }

    private IEnumerator<bool> Drag(Vector2 from, Vector2 to, double seconds)
    {
        _pointer.Press(from);
        yield return true;
        double start = Now;
        while (true)
        {
            double t = seconds <= 0 ? 1 : Math.Min(1, (Now - start) / seconds);
            _pointer.Move(Vector2.Lerp(from, to, (float)t));
            yield return true;
            if (t >= 1) break;
        }
        _pointer.Release();
        yield return true;
    }

    /// <summary>
    /// Like a player: while a full-screen advertisement is up, waits for its close control and taps it.
    /// Nothing happens when none is up.
    /// </summary>
    private IEnumerator<bool> CloseAds(double seconds)
    {
        double until = Now + seconds;
        while (FullScreenCloseControl() is { } found)
        {
            if (Now > until) throw new Failure($"the advertisement could not be closed within {seconds:0.###} s");
            if (found.Close is { ActiveInHierarchy: true } close && close.GetComponent<UiElement>() is { } el)
            {
                var tap = Hold(el.Rect.Center * UiScale, 0);
                while (tap.MoveNext()) yield return true;
            }
            yield return true;
        }
    }

    /// <summary>The network's full-screen advertisement, or else our own games' panel, with its close control (null when neither is up).</summary>
    private (SceneObject Layer, SceneObject? Close)? FullScreenCloseControl()
    {
        if (_engine.Find(SimulatedAdNetwork.FullScreenName) is { } ad) return (ad, ad.FindChild(SimulatedAdNetwork.CloseButtonName));
        if (Slumbrio.Game.CrossPromotionManager.Instance is { IsDestroyed: false, interstitialADObject: { ActiveInHierarchy: true } panel })
            return (panel, panel.FindChild("Close"));
        return null;
    }

    private IEnumerator<bool> AutoPlay(ScriptCommand c)
    {
        var player = _engine.Services.AutoPlayer ?? throw new Failure("the game has no autoplay player");
        var goal = c.Args[0] switch { "activity" => AutoplayGoal.Activity, "level" => AutoplayGoal.Level, _ => AutoplayGoal.Levels };
        int count = goal == AutoplayGoal.Levels ? int.Parse(c.Args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
        player.Begin(goal, count, _pointer);
        while (!player.IsDone)
        {
            player.Tick();
            yield return true;
        }
        if (player.Failure != null) throw new Failure("autoplay failed: " + player.Failure);
    }
}
