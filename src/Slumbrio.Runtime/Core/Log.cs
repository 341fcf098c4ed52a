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

/// <summary>
/// Keeps the log's lines in memory so tests and scripts can look for them. A long run would keep them all, so
/// past <see cref="Capacity"/> the oldest half is let go; line numbers count from the first line ever written.
/// </summary>
public sealed class MemoryLogSink : ILogSink
{
    public const int DefaultCapacity = 8_000;
    private readonly List<LogLine> _lines = new();

    public MemoryLogSink(int capacity = DefaultCapacity) => Capacity = Math.Max(2, capacity);

    public int Capacity { get; }
    /// <summary>The lines still kept, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines => _lines;
    /// <summary>How many of the oldest lines were let go: line <c>Lines[i]</c> is line <c>Dropped + i</c> of the whole log.</summary>
    public long Dropped { get; private set; }
    /// <summary>Every line written so far, kept or not.</summary>
    public long Written => Dropped + _lines.Count;

    public void Write(LogLevel level, string text)
    {
        if (_lines.Count >= Capacity)
        {
            int drop = _lines.Count / 2;
            _lines.RemoveRange(0, drop);
            Dropped += drop;
        }
        _lines.Add(new LogLine(level, text));
    }

    public void Clear()
    {
        Dropped += _lines.Count;
        _lines.Clear();
    }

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
