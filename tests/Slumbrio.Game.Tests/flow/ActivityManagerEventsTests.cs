/*
 * Checks the order in which ActivityManager raises its start, end and level signals for a bed of
 * two activities, and which log line comes before each end. The handlers write into one list, so a
 * single comparison covers order, bed, index and log text.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

/// <summary>The typed signals of the activity manager, raised with the log lines they stand beside.</summary>
[Collection(GameSingletons.Name)]
public sealed class ActivityManagerEventsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Started_and_ended_carry_bed_and_index_and_the_last_end_completes_the_level()
    {
        ActivityManager am = null!;
        var seen = new List<string>();
        _host.Scene(e =>
        {
            am = e.CreateObject("Activity Manager").AddComponent<ActivityManager>();
            var beds = new Beds();
            for (int i = 0; i < 2; i++) beds.bedActivities.Add(new BedActivity("step " + i, e.CreateObject("Activity " + i)));
            am.bedActivities.Add(beds);
            // Subscribed while the scene is being built, before the first frame, so the start of
            // activity 0 is not missed.
            am.ActivityStarted += a => seen.Add($"started {a.Bed}.{a.Index}");
            am.ActivityEnded += a => seen.Add($"ended {a.Bed}.{a.Index} after \"{_host.LogLines.Lines[^1].Text}\"");
            am.LevelCompleted += bed => seen.Add($"level {bed} after \"{_host.LogLines.Lines[^1].Text}\"");
        });
        _host.Frame();
        am.ActivityEnd();
        // The next activity starts only after a delay; ending again too early would come before
        // "started 0.1".
        _host.Seconds(1.5f);
        am.ActivityEnd();
        Assert.Equal(new[]
        {
            "started 0.0",
            "ended 0.0 after \"CurrentActivity1\"",
            "started 0.1",
            "ended 0.1 after \"CurrentActivity2\"",
            "level 0 after \"LevelComplete\"",
        }, seen);
    }
}
