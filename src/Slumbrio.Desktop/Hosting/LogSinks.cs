using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// "I text" / "E text", one line each: a newline inside a message is written as the two characters \n, and any
/// other control character (a NUL from a damaged file's bytes, an escape) as \u followed by its four hex digits.
/// </summary>
public static class LogFormat
{
    public static string Line(LogLevel level, string text)
    {
        var line = text.Replace("\r\n", "\\n").Replace("\n", "\\n").Replace("\r", "\\n");
        return (level == LogLevel.Error ? "E " : "I ") + (HasControl(line) ? Escape(line) : line);
    }

    private static bool HasControl(string s)
    {
        foreach (var c in s) if (char.IsControl(c)) return true;
        return false;
    }

    private static string Escape(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length + 16);
        foreach (var c in s)
        {
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}

/// <summary>Writes log lines to a text writer (standard output or a file), flushed line by line.</summary>
public sealed class LineLogSink : ILogSink, IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _owns;
    private readonly string _name;

    public LineLogSink(TextWriter writer, bool owns, string name = "standard output")
    {
        _writer = writer;
        _owns = owns;
        _name = name;
    }

    public override string ToString() => _name;

    public static LineLogSink ToFile(string path)
    {
        // the folder must be there already (checked with the command line): no folder is made for a log
        var w = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false));
        return new LineLogSink(w, owns: true, "'" + path + "'");
    }

    public void Write(LogLevel level, string text)
    {
        _writer.WriteLine(LogFormat.Line(level, text));
        _writer.Flush();
    }

    public void Dispose()
    {
        if (!_owns) return;
        // closing flushes once more, which fails the same way on a full disk
        try { _writer.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
