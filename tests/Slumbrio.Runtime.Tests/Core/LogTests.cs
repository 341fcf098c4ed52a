/*
 * Checks the path of a log line from a Logger, or from a component's Log, into its sinks. Tests
 * with a HeadlessHost read the lines back from the host's LogLines, while the others build a sink
 * or Logger directly. Two tests replace Console.Out or Console.Error for the whole process and
 * must put the old writer back in a finally block.
 */
namespace Slumbrio.Runtime.Tests.Core;

// Swaps the process's standard output for a moment: nothing else may write there meanwhile.
[Collection(ConsoleCollection.Name)]
public class LogTests
{
    private sealed class Marker : Component { }

    [Theory]
    [InlineData(LogLevel.Info, "Greater")]
    [InlineData(LogLevel.Error, "1Counter")]
    [InlineData(LogLevel.Info, "  spaced text  ")]
    [InlineData(LogLevel.Error, "")]
    public void Lines_arrive_exactly_as_written_at_their_level(LogLevel level, string text)
    {
        using var host = new HeadlessHost();
        if (level == LogLevel.Info) host.Engine.Log.Info(text); else host.Engine.Log.Error(text);
        var line = Assert.Single(host.LogLines.Lines);
        Assert.Equal(level, line.Level);
        Assert.Equal(text, line.Text);
        Assert.Equal(1, host.LogLines.Count(text));
    }

    [Fact]
    public void The_memory_sink_lets_its_oldest_half_go_at_its_capacity_and_counts_every_line()
    {
        var sink = new MemoryLogSink(capacity: 4);
        for (int i = 1; i <= 9; i++) sink.Write(LogLevel.Info, "line " + i);
        // Lines go two at a time, half of the capacity of 4: first 1 and 2, then 3 and 4, then 5
        // and 6. That leaves 7 to 9, with 6 dropped and 9 written.
        Assert.Equal(["line 7", "line 8", "line 9"], sink.Lines.Select(l => l.Text));
        Assert.Equal(6, sink.Dropped);
        Assert.Equal(9, sink.Written);
        Assert.False(sink.Contains("line 1"));
        sink.Clear();
        Assert.Empty(sink.Lines);
        // Clear empties the stored lines but doesn't reset the running total.
        Assert.Equal(9, sink.Written);
    }

    [Fact]
    public void The_default_sink_writes_to_standard_output()
    {
        var old = Console.Out;
        var sw = new StringWriter();
        Console.SetOut(sw);
        try
        {
            var log = new Logger(new ConsoleLogSink());
            log.Info("Music Paused");
            log.Error("Something broke");
        }
        finally { Console.SetOut(old); }
        var lines = sw.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("Music Paused", lines[0]);
        Assert.EndsWith("Something broke", lines[1]);
        // The first character alone has to tell an info line from an error line.
        Assert.NotEqual(lines[0][..1], lines[1][..1]);
    }

    [Fact]
    public void A_component_logs_objects_by_their_text_and_null_as_null()
    {
        using var host = new HeadlessHost();
        Component c = null!;
        host.Scene(e => c = e.CreateObject("Logger").AddComponent<Marker>());
        // The casts select the overload that takes an object; a null reference must come out as
        // the text Null instead of throwing.
        c.Log.Info((object)3);
        c.Log.Info((object?)null);
        Assert.Equal(new[] { "3", "Null" }, host.LogLines.Lines.Select(l => l.Text));
    }

    private sealed class FailingSink : ILogSink
    {
        public int Calls;
        /// <summary>
        /// The call is counted before the throw, so Calls shows how often the logger tried this
        /// sink.
        /// </summary>
        public void Write(LogLevel level, string text) { Calls++; throw new IOException("No space left on device"); }
        public override string ToString() => "'/dev/full'";
    }

    [Fact]
    public void A_sink_that_fails_is_dropped_with_one_line_to_standard_error_and_the_rest_go_on()
    {
        var old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            var failing = new FailingSink();
            var kept = new MemoryLogSink();
            // The failing sink comes first, so its exception would keep "first" from the second
            // sink if the logger let it through.
            var log = new Logger(failing, kept);

            log.Info("first");
            log.Error("second");

            Assert.Equal(1, failing.Calls);
            Assert.Equal(["first", "second"], kept.Lines.Select(l => l.Text));
            var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Splitting at '\n' leaves a '\r' on platforms that end lines with both, hence the
            // trim.
            Assert.Equal("Slumbrio: the log output '/dev/full' failed and is no longer written: No space left on device", Assert.Single(lines).TrimEnd('\r'));
        }
        finally
        {
            Console.SetError(old);
        }
    }
}
