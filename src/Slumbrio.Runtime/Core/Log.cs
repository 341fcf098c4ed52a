namespace Slumbrio.Runtime;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>Writes "I text" / "E text" lines to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string text) =>
        Console.Out.WriteLine((level == LogLevel.Error ? "E " : "I ") + text);
}

/// <summary>Keeps every line in memory so tests and scripts can look for them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> _lines = new();
    public IReadOnlyList<LogLine> Lines => _lines;
    public void Write(LogLevel level, string text) => _lines.Add(new LogLine(level, text));
    public void Clear() => _lines.Clear();
    public bool Contains(string fragment)
    {
        foreach (var l in _lines) if (l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
    public int Count(string exact)
    {
        int n = 0;
        foreach (var l in _lines) if (l.Text == exact) n++;
        return n;
    }
}

/// <summary>The game's one logger: information and error lines, fanned out to every sink.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();
    public event Action<LogLevel, string>? LineWritten;

    public Logger(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string text) => Write(LogLevel.Info, text);
    /// <summary>A value's text, "Null" for none.</summary>
    public void Info(object? value) => Write(LogLevel.Info, value?.ToString() ?? "Null");
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Never throws: a sink that fails (a full disk, /dev/full, a closed pipe) is dropped with one line to standard error.</summary>
    public void Write(LogLevel level, string text)
    {
        text ??= "";
        for (int i = 0; i < _sinks.Count; i++)
        {
            var sink = _sinks[i];
            try { sink.Write(level, text); }
            catch (Exception ex)
            {
                _sinks.RemoveAt(i--);
                Dropped(sink, ex);
            }
        }
        LineWritten?.Invoke(level, text);
    }

    private static void Dropped(ILogSink sink, Exception ex)
    {
        try { Console.Error.WriteLine($"Slumbrio: the log output {sink} failed and is no longer written: {ex.Message}"); }
        catch (Exception) { }   // standard error itself is gone: nothing is left to tell
    }
}
