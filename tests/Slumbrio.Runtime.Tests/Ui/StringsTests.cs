/*
 * Checks how Strings chooses a language, looks up and formats texts, and copes with bad tables.
 * Tests of plurals and number style read the tables in the assets folder beside the test binaries
 * through Shipped, while lookup and failure tests write small JSON files into a temporary
 * directory. Use switches the language of a Strings object, and its indexer then reads keys in
 * that language. The last test ties this to the interface, where a label bound to a key changes
 * with the engine's language.
 */
namespace Slumbrio.Runtime.Tests.Ui;

public sealed class StringsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this directory. Dispose
    /// removes it together with the files in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("strings").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // the shipped tables, as the game reads them
    private static Strings Shipped() => new(Path.Combine(AppContext.BaseDirectory, "assets", "strings"), new Logger());

    /// <summary>
    /// Underscore and hyphen, mixed letter case and a trailing encoding or @ modifier are accepted.
    /// pt_PT maps to pt-BR although the region differs. A name without a match gives null, which
    /// leaves the fallback to the caller.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("pt_BR.UTF-8", "pt-BR")]
    [InlineData("pt_PT", "pt-BR")]
    [InlineData("fr", "fr")]
    [InlineData("es-MX", "es")]
    [InlineData("it_IT@euro", "it")]
    [InlineData("EN_gb", "en")]
    [InlineData("C", null)]
    [InlineData("ja_JP.UTF-8", null)]
    [InlineData("", null)]
    public void A_locale_name_maps_to_the_shipped_language_it_names(string code, string? expected) =>
        Assert.Equal(expected, Strings.Known(code));

    [Theory]
    [InlineData("fr_FR.UTF-8", "de_DE.UTF-8", "es_ES.UTF-8", "fr")]   // LC_ALL first
    [InlineData(null, "de_DE.UTF-8", "es_ES.UTF-8", "de")]            // then LC_MESSAGES
    [InlineData(null, null, "es_ES.UTF-8", "es")]                     // then LANG
    [InlineData(null, "", "it_IT.UTF-8", "it")]                       // an empty variable is not set
    [InlineData("C", null, "es_ES.UTF-8", "en")]                      // the first one set decides, even as C
    [InlineData(null, null, "ja_JP.UTF-8", "en")]
    [InlineData(null, null, null, "en")]
    public void The_system_language_is_read_from_LC_ALL_then_LC_MESSAGES_then_LANG(string? all, string? messages, string? lang, string expected)
    {
        var vars = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The reader is passed in, so the test leaves the process environment alone. A name
        // missing from the dictionary reads as null, like an unset variable.
        Assert.Equal(expected, Strings.FromEnvironment(n => vars.GetValueOrDefault(n)));
    }

    /// <summary>
    /// Zero takes the singular in Brazilian Portuguese too, but the plural in English. The language
    /// is an argument here, so no call to Use is needed first.
    /// </summary>
    [Theory]
    [InlineData("en", 0, "You have 0 coins")]
    [InlineData("en", 1, "You have 1 coin")]
    [InlineData("en", 1234567, "You have 1,234,567 coins")]
    [InlineData("es", 1, "Tienes 1 moneda")]
    [InlineData("es", 1234, "Tienes 1234 monedas")]       // Spanish groups from five digits
    [InlineData("es", 12345, "Tienes 12.345 monedas")]
    [InlineData("fr", 0, "Tu as 0 pièce")]                // French counts 0 as one
    [InlineData("fr", 2, "Tu as 2 pièces")]
    [InlineData("fr", 1234, "Tu as 1\u00A0234 pièces")]
    [InlineData("de", 1, "Du hast 1 Münze")]
    [InlineData("de", 1000, "Du hast 1.000 Münzen")]
    [InlineData("pt-BR", 0, "Você tem 0 moeda")]
    [InlineData("pt-BR", 25, "Você tem 25 moedas")]
    [InlineData("it", 1, "Hai 1 moneta")]
    [InlineData("it", 2500, "Hai 2.500 monete")]
    public void Counts_take_each_language_s_plural_and_thousands_separator(string language, int coins, string expected) =>
        Assert.Equal(expected, Shipped().Plural(language, "reward.balance", coins));

    [Theory]
    [InlineData("en", "Days : 1,200")]
    [InlineData("fr", "Jours\u00A0: 1\u00A0200")]
    [InlineData("de", "Tage: 1.200")]
    [InlineData("es", "Días: 1200")]
    public void Numbers_in_a_text_are_written_the_language_s_way(string language, string expected) =>
        Assert.Equal(expected, Shipped().Format(language, "hud.days", 1200));

    [Fact]
    public void A_key_a_language_lacks_reads_in_English_and_one_English_lacks_reads_as_the_key()
    {
        // The German table lacks menu.back, so that lookup falls through to English; x is in
        // neither table and comes back as itself.
        File.WriteAllText(Path.Combine(_dir, "en.json"), """{ "menu.play": "Play", "menu.back": "Back" }""");
        File.WriteAllText(Path.Combine(_dir, "de.json"), """{ "menu.play": "Spielen" }""");
        var s = new Strings(_dir, new Logger());
        Assert.True(s.Use("de"));
        Assert.Equal("Spielen", s["menu.play"]);
        Assert.Equal("Back", s["menu.back"]);
        Assert.Equal("x", s["x"]);
    }

    /// <summary>
    /// Three ways to fail: a syntax error, valid JSON that is a list and not an object, and an
    /// empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_broken_or_empty_table_shows_English_and_says_so_in_the_log(string content)
    {
        File.WriteAllText(Path.Combine(_dir, "en.json"), """{ "menu.play": "Play" }""");
        File.WriteAllText(Path.Combine(_dir, "fr.json"), content);
        var log = new Logger();
        var lines = new List<string>();
        // The sink is attached before Strings is built, or a message logged while it is
        // constructed would be missed.
        log.AddSink(new ListSink(lines));
        var s = new Strings(_dir, log);
        s.Use("fr");
        Assert.Equal("Play", s["menu.play"]);
        Assert.Contains(lines, l => l.StartsWith("Strings: fr.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_table_larger_than_the_bound_is_not_read()
    {
        File.WriteAllText(Path.Combine(_dir, "en.json"), """{ "k": "English" }""");
        // The value alone is as long as the bound, and the 11 bytes around it push the file over.
        // The JSON is valid, so its size is the reason it is not used.
        File.WriteAllText(Path.Combine(_dir, "it.json"), "{ \"k\": \"" + new string('a', (int)Strings.MaxFileBytes) + "\" }");
        var s = new Strings(_dir, new Logger());
        s.Use("it");
        Assert.Equal("English", s["k"]);
    }

    [Fact]
    public void Changing_the_language_raises_the_change_once_and_refuses_unknown_codes()
    {
        var s = Shipped();
        int changes = 0;
        s.Changed += () => changes++;
        Assert.True(s.Use("es"));
        // Choosing the current language again succeeds without raising the event, while the
        // unknown code fails and leaves es in place.
        Assert.True(s.Use("es"));
        Assert.False(s.Use("xx"));
        Assert.Equal(1, changes);
        Assert.Equal("es", s.Language);
    }

    [Fact]
    public void A_label_bound_to_a_key_follows_the_language_and_still_answers_to_its_English_text()
    {
        using var host = new HeadlessHost();
        var canvas = host.Engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiElement>().Stretch();
        var o = host.Engine.CreateObject("Label", canvas);
        o.AddComponent<UiElement>();
        var t = o.AddComponent<UiText>().Localize("menu.play");
        Assert.Equal("Play", t.Text);
        host.Engine.Strings.Use("it");
        Assert.Equal("Gioca", t.Text);
        // The English text works as a fixed name for the label, so it can be found while another
        // language is shown. The Spanish word finds nothing because Spanish is not in use.
        Assert.Same(t, host.Engine.Ui.FindLabel("Play"));
        Assert.Same(t, host.Engine.Ui.FindLabel("Gioca"));
        Assert.Null(host.Engine.Ui.FindLabel("Jugar"));
    }

    /// <summary>
    /// Keeps the text and drops the level, writing into the caller's list so the test can read it
    /// afterwards.
    /// </summary>
    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string text) => lines.Add(text);
    }
}
