using System.Globalization;
using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>
/// The real program, headless, records what its mixer plays (--record-audio); the recording and its timed events
/// show that every activity's action can be heard and that the "Sound" and "Music" switches do what they say.
/// </summary>
public sealed class SoundRecordingTests : IDisposable
{
    // RMS over the first 150 ms after a sound starts; -40 dBFS is well below any effect and far above silence
    private const double Audible = 0.01, Window = 0.15;
    // clips the flow plays around the activities, not an activity's own action
    private static readonly HashSet<string> FlowClips = new(StringComparer.Ordinal) { "activity_complete", "button_tap", "coin_chime" };

    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slumbrio-sound-" + Guid.NewGuid().ToString("N"));

    public SoundRecordingTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed record Cue(double Time, string Kind, string[] What);

    private sealed class Recording(float[] samples, List<Cue> cues)
    {
        public float[] Samples { get; } = samples;
        public List<Cue> Cues { get; } = cues;

        public double Rms(double from, double seconds)
        {
            int a = Math.Clamp((int)(from * 44100), 0, Samples.Length), b = Math.Clamp((int)((from + seconds) * 44100), 0, Samples.Length);
            if (b <= a) return 0;
            double sum = 0;
            for (int i = a; i < b; i++) sum += Samples[i] * Samples[i];
            return Math.Sqrt(sum / (b - a));
        }

        public double Peak(double from, double to)
        {
            int a = Math.Clamp((int)(from * 44100), 0, Samples.Length), b = Math.Clamp((int)(to * 44100), 0, Samples.Length);
            float peak = 0;
            for (int i = a; i < b; i++) peak = Math.Max(peak, Math.Abs(Samples[i]));
            return peak;
        }

        public double LogTime(string line) => Cues.First(c => c.Kind == "log" && c.What[0] == "I " + line).Time;

        /// <summary>The activities' own effects among the cues from one index up to another (in the order they happened).</summary>
        public IEnumerable<Cue> Effects(int from, int to) =>
            Cues.Skip(from).Take(to - from).Where(c => c.Kind == "play" && c.What[0] == "Sound" && !FlowClips.Contains(c.What[1]));

        public IEnumerable<Cue> Effects(double from, double to) =>
            Effects(0, Cues.Count).Where(c => c.Time >= from && c.Time < to);
    }

    private Recording Record(string script)
    {
        var scriptFile = Path.Combine(_dir, "script.txt");
        File.WriteAllText(scriptFile, script);
        var wav = Path.Combine(_dir, "run.wav");
        // no advertisement loads: nothing covers the menus these scripts tap, and no interstitial waits in the recording
        var r = ProgramProcess.Run(_out, _dir, window: false, TimeSpan.FromSeconds(180),
            "--headless", "--script", scriptFile, "--data-dir", Path.Combine(_dir, "data"), "--record-audio", wav, "--ad-fill", "0");
        Assert.Equal(0, r.ExitCode);

        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        int dataBytes = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, dataBytes);
        var samples = new float[dataBytes / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, 44 + 2 * i) / 32768f;

        var cues = File.ReadAllLines(Path.Combine(_dir, "run.events.txt"))
            .Select(l => l.Split('\t'))
            .Select(p => new Cue(double.Parse(p[0], CultureInfo.InvariantCulture), p[1], p[2..]))
            .ToList();
        return new Recording(samples, cues);
    }

    /// <summary>Each activity, as the cues from the line that starts it to the line that counts it done.</summary>
    private static List<(int From, int To, string Name)> Activities(Recording rec)
    {
        var list = new List<(int, int, string)>();
        int? from = null;
        int level = -1, activity = 0;
        for (int i = 0; i < rec.Cues.Count; i++)
        {
            var c = rec.Cues[i];
            if (c.Kind != "log") continue;
            var line = c.What[0];
            if (line.StartsWith("I CurrentLvel", StringComparison.Ordinal) || line.StartsWith("I CurrentLevel", StringComparison.Ordinal))
            {
                if (from == null || activity > 0) level++;
                from = i;
                activity = 0;
            }
            else if (line.StartsWith("I CurrentActivity", StringComparison.Ordinal) && from != null)
            {
                list.Add((from.Value, i, $"level {level} activity {activity}"));
                activity++;
                from = i;
            }
            else if (line == "I LevelComplete") from = null;
        }
        return list;
    }

    [Fact]
    public void Every_activity_of_five_levels_is_heard_when_its_action_happens()
    {
        var rec = Record("""
            wait 4.5
            # music off, so what is heard is the effects alone
            tap-text "Settings"
            wait 0.8
            tap-object "Music Switch"
            wait 0.3
            expect-pref "Music" 1
            tap-text "Close"
            wait 0.8
            tap-text "Play"
            wait-until-log "CurrentLvel0" 5
            autoplay levels 5
            """);

        var activities = Activities(rec);
        Assert.True(activities.Count >= 20, $"only {activities.Count} activities in five levels");
        Assert.Equal(5, rec.Cues.Count(c => c.Kind == "log" && c.What[0] == "I LevelComplete"));
        foreach (var (from, to, name) in activities)
        {
            var effects = rec.Effects(from, to).ToList();
            Assert.True(effects.Count > 0, $"{name} played no sound of its own");
            foreach (var fx in effects)
            {
                double level = rec.Rms(fx.Time, Window);
                Assert.True(level >= Audible, $"{name}: '{fx.What[1]}' at {fx.Time:0.000} s reaches only {level:0.0000} RMS within {Window * 1000} ms");
            }
        }
        // the music was switched off before play: in the longest pause between two sounds, nothing is heard
        double play = rec.LogTime("CurrentLvel0");
        var starts = rec.Cues.Where(c => c.Kind == "play" && c.Time > play).Select(c => c.Time).ToList();
        var (last, next) = starts.Zip(starts.Skip(1)).MaxBy(p => p.Second - p.First);
        Assert.True(next - last > 1.5, $"no pause between sounds (longest {next - last:0.00} s)");
        Assert.True(rec.Peak(next - 0.3, next) < 0.001, $"peak {rec.Peak(next - 0.3, next):0.0000} before the sound at {next:0.000} s");
    }

    [Fact]
    public void Sound_off_silences_the_effects_and_music_plays_on()
    {
        var rec = Record("""
            wait 4.5
            tap-text "Settings"
            wait 0.8
            tap-object "Sound Switch"
            wait 0.3
            expect-pref "Sound" 1
            tap-text "Close"
            wait 0.8
            tap-text "Play"
            wait-until-log "CurrentLvel0" 5
            autoplay activity
            autoplay activity
            # now the music too: what is left would be the effects
            tap-text "Settings"
            wait 0.8
            tap-object "Music Switch"
            wait 0.3
            expect-pref "Music" 1
            tap-text "Close"
            wait 0.8
            autoplay activity
            wait 1
            """);

        double play = rec.LogTime("CurrentLvel0"), end = rec.Samples.Length / 44100.0;
        // the settings are opened again right after the second activity; the music switch goes off within 1.5 s
        double reopened = rec.Cues.First(c => c.Kind == "play" && c.What[1] == "button_tap" && c.Time >= rec.LogTime("CurrentActivity2")).Time;
        double silentFrom = reopened + 1.5;
        // sound off, music on: the game plays its effects ...
        Assert.NotEmpty(rec.Effects(play, reopened));
        // ... and the music is heard all along
        for (double t = play; t < reopened - 1; t += 1) Assert.True(rec.Rms(t, 1) >= Audible, $"the music is not heard at {t:0.0} s");
        // both off: the game still plays its effects, and nothing is heard
        Assert.NotEmpty(rec.Effects(silentFrom, end));
        Assert.True(rec.Peak(silentFrom, end) < 0.001, $"peak {rec.Peak(silentFrom, end):0.0000} with sound and music off");
    }
}
