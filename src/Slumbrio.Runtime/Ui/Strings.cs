using System.Text;
using System.Text.Json;

namespace Slumbrio.Runtime;

/// <summary>
/// The texts a player reads, one table per language (<c>assets/strings/&lt;code&gt;.json</c>, keys named by meaning).
/// A key the chosen language lacks reads as its English text; one English lacks too reads as the key, so a slip
/// shows on screen instead of failing. Numbers and plurals follow the table's own rules, written by hand because
/// the build runs without culture data.
/// </summary>
public sealed class Strings
{
    public const string English = "en";
    /// <summary>The languages shipped, in the order the settings offer them.</summary>
    public static readonly IReadOnlyList<string> Languages = ["en", "es", "fr", "de", "pt-BR", "it"];
    public const long MaxFileBytes = 256 * 1024;

    private readonly string _folder;
    private readonly Logger? _log;
    private readonly Dictionary<string, Table> _tables = new(StringComparer.OrdinalIgnoreCase);

    public Strings(string folder, Logger? log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>The language shown now (one of <see cref="Languages"/>).</summary>
    public string Language { get; private set; } = English;

    /// <summary>Raised after the language changed; labels bound to the table read it again.</summary>
    public event Action? Changed;

    /// <summary>Shows another language from now on; an unknown code is refused (false).</summary>
    public bool Use(string code)
    {
        var known = Known(code);
        if (known == null) return false;
        if (known == Language) return true;
        Language = known;
        Changed?.Invoke();
        return true;
    }

    /// <summary>The shipped language a code names ("pt_BR", "de-AT", "fr_FR.UTF-8" → "pt-BR", "de", "fr"), or null.</summary>
    public static string? Known(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        var c = code.Trim();
        int cut = c.IndexOfAny(['.', '@']);
        if (cut >= 0) c = c[..cut];
        c = c.Replace('_', '-');
        foreach (var l in Languages)
            if (string.Equals(l, c, StringComparison.OrdinalIgnoreCase)) return l;
        var lang = c.Split('-')[0];
        // Portuguese is shipped as Brazil's; other regions read it more easily than English
        if (lang.Equals("pt", StringComparison.OrdinalIgnoreCase)) return "pt-BR";
        foreach (var l in Languages)
            if (string.Equals(l, lang, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    /// <summary>The system's language from the usual variables (LC_ALL, then LC_MESSAGES, then LANG), or English.</summary>
    public static string FromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = variable(name);
            if (string.IsNullOrEmpty(v)) continue;
            // the first variable that is set decides, as the C library reads them; "C" and "POSIX" mean English
            return Known(v) ?? English;
        }
        return English;
    }

    public string this[string key] => Text(key);

    /// <summary>The shown text of a key in the current language.</summary>
    public string Text(string key) => Text(Language, key);

    public string Text(string language, string key)
    {
        if (TableFor(language).Plain.TryGetValue(key, out var s)) return s;
        if (TableFor(English).Plain.TryGetValue(key, out s)) return s;
        return key;
    }

    /// <summary>The key's text with {0}, {1}… replaced by the arguments (whole numbers formatted for the language).</summary>
    public string Format(string key, params object[] args) => Format(Language, key, args);

    public string Format(string language, string key, params object[] args) => Fill(language, Text(language, key), args);

    /// <summary>The plural form of a key for <paramref name="count"/>, with {0} the count formatted for the language.</summary>
    public string Plural(string key, long count, params object[] more) => Plural(Language, key, count, more);

    public string Plural(string language, string key, long count, params object[] more)
    {
        var t = TableFor(language);
        if (!t.Plurals.ContainsKey(key) && t != TableFor(English)) t = TableFor(English);
        string form = t.IsOne(count) ? "one" : "other";
        string text = t.Plurals.TryGetValue(key, out var forms) ? forms.GetValueOrDefault(form) ?? forms.GetValueOrDefault("other") ?? key : key;
        var args = new object[more.Length + 1];
        args[0] = count;
        more.CopyTo(args, 1);
        return Fill(language, text, args);
    }

    /// <summary>A whole number with the language's thousands separator.</summary>
    public string Number(long n) => Number(Language, n);

    public string Number(string language, long n) => TableFor(language).Number(n);

    /// <summary>Every key of a language's table, plain and plural (tests compare the tables).</summary>
    public IReadOnlyCollection<string> Keys(string language)
    {
        var t = TableFor(language);
        return t.Plain.Keys.Concat(t.Plurals.Keys).ToArray();
    }

    /// <summary>The plural forms a language's table gives a key (tests check each has "one" and "other").</summary>
    public IReadOnlyDictionary<string, string>? PluralForms(string language, string key) =>
        TableFor(language).Plurals.GetValueOrDefault(key);

    private string Fill(string language, string text, object[] args)
    {
        if (args.Length == 0 || text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int close = c == '{' ? text.IndexOf('}', i) : -1;
            if (close > i && int.TryParse(text.AsSpan(i + 1, close - i - 1), out int index) && index >= 0 && index < args.Length)
            {
                sb.Append(args[index] switch
                {
                    int v => Number(language, v),
                    long v => Number(language, v),
                    var o => o?.ToString() ?? "",
                });
                i = close;
            }
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private Table TableFor(string language)
    {
        if (_tables.TryGetValue(language, out var t)) return t;
        t = Load(language);
        _tables[language] = t;
        return t;
    }

    private Table Load(string language)
    {
        var path = Path.Combine(_folder, language + ".json");
        var bytes = BoundedFile.TryRead(path, MaxFileBytes, out var why);
        if (bytes == null)
        {
            _log?.Error($"Strings: {language}.json could not be read ({why}); its texts show in English");
            return new Table();
        }
        try { return Table.Parse(bytes); }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            _log?.Error($"Strings: {language}.json is not a valid table ({ex.Message}); its texts show in English");
            return new Table();
        }
    }

    private sealed class Table
    {
        public readonly Dictionary<string, string> Plain = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Dictionary<string, string>> Plurals = new(StringComparer.Ordinal);
        public string Group = ",";
        // the fewest digits a number has before it is grouped (Spanish writes 1234 but 12.345)
        public int MinGroupDigits = 4;
        // French and Brazilian Portuguese say "0 pièce" / "0 moeda" in the singular
        public bool ZeroIsOne;

        public bool IsOne(long n) => n == 1 || (ZeroIsOne && n == 0);

        public string Number(long n)
        {
            var digits = Math.Abs(n).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (digits.Length >= MinGroupDigits && Group.Length > 0)
            {
                var sb = new StringBuilder();
                for (int i = 0; i < digits.Length; i++)
                {
                    if (i > 0 && (digits.Length - i) % 3 == 0) sb.Append(Group);
                    sb.Append(digits[i]);
                }
                digits = sb.ToString();
            }
            return n < 0 ? "-" + digits : digits;
        }

        public static Table Parse(byte[] bytes)
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the root is not an object");
            var t = new Table();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "@numberGroup": t.Group = p.Value.GetString() ?? ""; continue;
                    case "@minGroupDigits": t.MinGroupDigits = p.Value.GetInt32(); continue;
                    case "@zeroIsOne": t.ZeroIsOne = p.Value.GetBoolean(); continue;
                }
                if (p.Value.ValueKind == JsonValueKind.String) t.Plain[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind == JsonValueKind.Object)
                {
                    var forms = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var f in p.Value.EnumerateObject())
                        if (f.Value.ValueKind == JsonValueKind.String) forms[f.Name] = f.Value.GetString()!;
                    t.Plurals[p.Name] = forms;
                }
            }
            return t;
        }
    }
}
