using System.Globalization;
using System.Text;

namespace Slumbrio.Desktop.Scripting;

/// <summary>One line of an input script, already checked for its shape.</summary>
public sealed class ScriptCommand
{
    public required int LineNumber { get; init; }
    public required string Source { get; init; }
    public required string Verb { get; init; }
    /// <summary>The words after the verb, quotes removed.</summary>
    public required IReadOnlyList<string> Args { get; init; }

    public float Num(int i) => float.Parse(Args[i], NumberStyles.Float, CultureInfo.InvariantCulture);

    public override string ToString() => $"line {LineNumber}: {Source}";
}

public sealed class ScriptSyntaxException(int line, string source, string message)
    : Exception($"line {line}: {source}: {message}")
{
    public int LineNumber { get; } = line;
}

/// <summary>
/// The input-script language: one command a line, '#' starts a comment, texts in double quotes,
/// coordinates in interface reference pixels, times in seconds of game time.
/// </summary>
public static class InputScript
{
    /// <summary>Far above any script a person writes.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    // n = number, p = non-negative number, q = quoted text, w = word or quoted text
    private static readonly Dictionary<string, string> s_shapes = new(StringComparer.Ordinal)
    {
        ["wait"] = "p",
        ["wait-until-log"] = "qp",
        ["press"] = "nn",
        ["move"] = "nn",
        ["release"] = "",
        ["tap"] = "nn",
        ["hold"] = "nnp",
        ["drag"] = "nnnnp",
        ["swipe"] = "nnp",
        ["tap-text"] = "q",
        ["tap-object"] = "w",
        ["hold-object"] = "wp",
        ["drag-object"] = "wwp",
        ["screenshot"] = "w",
        // from then on a screenshot PREFIXnnn.png S seconds after every log line containing the text
        ["shots-on-log"] = "qpw",
        ["log-rect"] = "w",
        ["set-time-scale"] = "p",
        ["quit"] = "",
        ["expect-log"] = "q",
        ["expect-no-log"] = "q",
        ["expect-active"] = "w",
        ["expect-inactive"] = "w",
        ["expect-text"] = "wq",
        ["expect-file"] = "w",
        ["expect-pref"] = "wi",
        // taps the close control of the full-screen advertisement up now, waiting up to S seconds for it
        ["close-ads"] = "p",
        // a key (Tab, Shift+Tab, Up, Down, Left, Right, Enter, Space, Escape) or a gamepad button (A, B, Start, Up, Down,
        // Left, Right) as the devices would send it; waits until it is handled (and the step it plays is played)
        ["key"] = "w",
        ["pad"] = "w",
        // the same again and again (each once handled) until a log line contains the text, within S seconds
        ["key-until"] = "wqp",
        ["pad-until"] = "wqp",
        // hands the pointer back to the real mouse (tests sending X events); the script goes on with its waits and checks
        ["real-pointer"] = "",
    };

    public static List<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var src = lines[n].Trim();
            var tokens = Tokenize(src, n + 1, out var quoted);
            if (tokens.Count == 0) continue;
            var verb = tokens[0];
            var args = tokens.GetRange(1, tokens.Count - 1);
            var argQuoted = quoted.GetRange(1, quoted.Count - 1);
            Check(verb, args, argQuoted, n + 1, src);
            list.Add(new ScriptCommand { LineNumber = n + 1, Source = src, Verb = verb, Args = args });
        }
        return list;
    }

    private static void Check(string verb, List<string> args, List<bool> quoted, int line, string src)
    {
        if (verb == "autoplay")
        {
            bool ok = args.Count switch
            {
                1 => args[0] is "activity" or "level",
                2 => args[0] == "levels" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c > 0,
                _ => false,
            };
            if (!ok) throw new ScriptSyntaxException(line, src, "expected 'autoplay activity', 'autoplay level' or 'autoplay levels N'");
            return;
        }
        if (verb == "focus")
        {
            if (args.Count != 1 || args[0] is not ("lost" or "gained"))
                throw new ScriptSyntaxException(line, src, "expected 'focus lost' or 'focus gained'");
            return;
        }
        if (verb is "key" or "pad" or "key-until" or "pad-until" && args.Count > 0 && !quoted[0]
            && !(verb.StartsWith("key", StringComparison.Ordinal) ? Slumbrio.Desktop.Hosting.ControlNames.TryKey(args[0], out _) : Slumbrio.Desktop.Hosting.ControlNames.TryPad(args[0], out _)))
            throw new ScriptSyntaxException(line, src, verb.StartsWith("key", StringComparison.Ordinal)
                ? $"there is no key called '{args[0]}' (keys: {string.Join(", ", Slumbrio.Desktop.Hosting.ControlNames.Keys)})"
                : $"there is no pad button called '{args[0]}' (buttons: {string.Join(", ", Slumbrio.Desktop.Hosting.ControlNames.PadButtons)})");
        if (!s_shapes.TryGetValue(verb, out var shape)) throw new ScriptSyntaxException(line, src, $"unknown command '{verb}'");
        if (args.Count != shape.Length)
            throw new ScriptSyntaxException(line, src, $"'{verb}' takes {shape.Length} argument{(shape.Length == 1 ? "" : "s")}, not {args.Count}");
        for (int i = 0; i < shape.Length; i++)
        {
            switch (shape[i])
            {
                case 'n' or 'p':
                    if (quoted[i] || !float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                        throw new ScriptSyntaxException(line, src, $"'{args[i]}' is not a number");
                    if (shape[i] == 'p' && v < 0) throw new ScriptSyntaxException(line, src, $"'{args[i]}' must not be negative");
                    break;
                case 'i':
                    if (quoted[i] || !int.TryParse(args[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                        throw new ScriptSyntaxException(line, src, $"'{args[i]}' is not a whole number");
                    break;
                case 'q':
                    if (!quoted[i]) throw new ScriptSyntaxException(line, src, $"the text {args[i]} must be in double quotes");
                    break;
            }
        }
    }

    /// <summary>Splits a line into words; "quoted texts" keep their spaces, \" and \\ escape inside them; # outside quotes ends the line.</summary>
    internal static List<string> Tokenize(string line, int lineNumber, out List<bool> quoted)
    {
        var tokens = new List<string>();
        quoted = new List<bool>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') break;
            if (c == '"')
            {
                var sb = new StringBuilder();
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char d = line[i++];
                    if (d == '\\' && i < line.Length && line[i] is '"' or '\\') { sb.Append(line[i++]); continue; }
                    if (d == '"') { closed = true; break; }
                    sb.Append(d);
                }
                if (!closed) throw new ScriptSyntaxException(lineNumber, line, "a quoted text is not closed");
                tokens.Add(sb.ToString());
                quoted.Add(true);
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '"') i++;
            tokens.Add(line[start..i]);
            quoted.Add(false);
        }
        return tokens;
    }
}
