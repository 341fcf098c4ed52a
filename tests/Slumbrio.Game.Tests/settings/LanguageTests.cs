/*
 * Tests the string tables straight from the asset files, and the choice of language by running
 * whole games. The table tests compare each language with English, which serves as the reference
 * for keys and placeholders. The game tests start a GameHarness on a new temporary folder; opening
 * a second harness on that folder stands for the player's next run. One test searches the source
 * code for keys, so the tests have to run from somewhere below the repository root.
 */
using System.Text.RegularExpressions;
using Slumbrio.Game.Scenes;
using Slumbrio.Game.Tests.Flow;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Settings;

/// <summary>
/// The string tables and the choice of language: every language has every text, every text is shown somewhere,
/// and the language follows --lang, then the settings' choice, then the system, changing at once when chosen.
/// </summary>
[Collection(GameSingletons.Name)]
public sealed partial class LanguageTests
{
    /// <summary>
    /// Loaded once and shared by the table tests, which only read it. The path starts at the test's
    /// output folder, so the working directory does not matter.
    /// </summary>
    private static readonly Strings Tables = new(Path.Combine(AppContext.BaseDirectory, "assets", "strings"), new Logger());

    public static TheoryData<string> Others => new(Strings.Languages.Where(l => l != Strings.English));

    [Theory]
    [MemberData(nameof(Others))]
    public void Every_language_has_exactly_the_English_keys_with_the_same_placeholders(string language)
    {
        var english = Tables.Keys(Strings.English).ToHashSet();
        var own = Tables.Keys(language).ToHashSet();
        // Both directions are needed: this finds keys a translation lacks, the next line keys that
        // English does not have.
        Assert.Empty(english.Except(own));
        Assert.Empty(own.Except(english));
        foreach (var key in english)
        {
            // PluralForms gives null for a key with one plain text; such keys are compared in the
            // else branch.
            if (Tables.PluralForms(Strings.English, key) is { } forms)
            {
                var theirs = Tables.PluralForms(language, key);
                Assert.True(theirs != null && theirs.ContainsKey("one") && theirs.ContainsKey("other"), $"{language} {key}: not both plural forms");
                // Each form is held against the English "other" form. If that one contains {0}, a
                // translated "one" form must contain {0} too, even where the language could spell
                // the number out.
                foreach (var form in theirs!.Values) Assert.Equal(Placeholders(forms["other"]), Placeholders(form));
            }
            else Assert.Equal(Placeholders(Tables.Text(Strings.English, key)), Placeholders(Tables.Text(language, key)));
        }
    }

    [Fact]
    public void Every_key_of_the_table_is_used_by_the_game()
    {
        // A key counts as used when it stands in double quotes anywhere under src. A key put
        // together at run time would be reported as unused.
        var source = string.Concat(Directory.EnumerateFiles(Path.Combine(RepoRoot(), "src"), "*.cs", SearchOption.AllDirectories).Select(File.ReadAllText));
        var bedNames = BedContent.Styles.Select(s => s.NameKey).ToHashSet();
        // The quotes are part of the search, so "Play" is not found inside "Play Button". Bed
        // names come from the styles, so they are left out here and checked the other way round
        // below.
        var unused = Tables.Keys(Strings.English).Where(k => !bedNames.Contains(k) && !source.Contains('"' + k + '"', StringComparison.Ordinal)).ToList();
        Assert.True(unused.Count == 0, "unused keys: " + string.Join(", ", unused));
        // and every bed's name is in the table
        Assert.All(bedNames, k => Assert.Contains(k, Tables.Keys(Strings.English)));
    }

    [Fact]
    public void Every_character_of_every_table_is_in_the_interface_font()
    {
        var font = FontMetrics.Read(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Comfortaa-Bold.ttf"));
        foreach (var language in Strings.Languages)
            foreach (var key in Tables.Keys(language))
            {
                // A plural key yields all its forms, a plain key its single text, so one loop
                // covers both.
                var texts = Tables.PluralForms(language, key)?.Values ?? (IEnumerable<string>)[Tables.Text(language, key)];
                foreach (var text in texts)
                    foreach (var rune in text.EnumerateRunes())
                        Assert.True(rune.Value == '\n' || font.Has(rune.Value), $"{language} {key}: U+{rune.Value:X4} is not in the font");
            }
    }

    // (for the run, chosen in the settings, the system's) → shown
    [Theory]
    [InlineData(null, null, "en", "en", "Play")]
    [InlineData(null, null, "fr", "fr", "Jouer")]
    [InlineData(null, "de", "fr", "de", "Spielen")]
    [InlineData("it", "de", "fr", "it", "Gioca")]
    [InlineData("pt-BR", null, "en", "pt-BR", "Jogar")]
    public void The_language_is_the_run_s_then_the_chosen_one_then_the_system_s(string? forRun, string? chosen, string system, string shown, string play)
    {
        // Each case gets its own folder, so no choice stored by another case can decide the
        // result.
        var data = Directory.CreateTempSubdirectory("lang").FullName;
        if (chosen != null)
        {
            // Written before the game starts, as if by an earlier run. The stored number is the
            // list position plus one: Spanish is second and is stored as 2, while a language
            // missing from the list would give 0.
            var prefs = new FilePreferenceStore(data, new Logger());
            prefs.SetInt(PrefKeys.Language, Strings.Languages.ToList().IndexOf(chosen) + 1);
        }
        using var game = new GameHarness(data, configure: s => { s.App.LanguageForRun = forRun; s.App.SystemLanguage = system; });
        game.WaitForLabel(play);
        Assert.Equal(shown, game.Engine.Strings.Language);
        // a run's language is not kept as the choice
        Assert.Equal(chosen, LanguageChoice.Chosen(game.Engine));
    }

    [Fact]
    public void Choosing_a_language_in_the_settings_changes_every_label_at_once_and_is_kept()
    {
        var data = Directory.CreateTempSubdirectory("lang").FullName;
        using (var game = new GameHarness(data))
        {
            game.Tap("Settings");
            // the panel's buttons pop in
            game.Host.RunUntil(() => false, 1f);
            // The button carries the name of the current language; a tap moves on to the next one,
            // here from English to Spanish.
            game.Tap("English");
            // no reload: the menu under the panel reads Spanish in the same frame
            Assert.Equal("es", game.Engine.Strings.Language);
            // Found by object name, since the label has changed, and among inactive objects too,
            // so the check does not depend on the menu being active under the panel.
            Assert.Equal("Jugar", game.Engine.FindIncludingInactive("Play Button")!.FindChild("Label")!.GetComponent<UiText>()!.Text);
            Assert.NotNull(game.Engine.Ui.FindLabel("Español"));
            Assert.NotNull(game.Engine.Ui.FindLabel("Ajustes"));
            Assert.Equal(2, game.Engine.Prefs.GetInt(PrefKeys.Language));
            Assert.True(game.Logged("Language: es"));
            // the English labels still reach the buttons, so scripts keep working
            game.Tap("Close");
            Assert.False(UIManager.isSettingOpen);
        }
        // The first game is disposed by now, so its choice has to come from the folder. The system
        // says German, so a Spanish label can only come from the stored choice.
        using var again = new GameHarness(data, configure: s => s.App.SystemLanguage = "de");
        again.WaitForLabel("Jugar");
    }

    // notices are posted (and logged) in English; the card shows them in the player's language, file names as they are
    [Theory]
    [InlineData("en", "Your coins could not be read; the old file was kept as Coins.save.bad-1", "Your coins could not be read; the old file was kept as Coins.save.bad-1")]
    [InlineData("es", "Your coins could not be read; the old file was kept as Coins.save.bad-1", "No se pudieron leer tus monedas; el archivo anterior se guardó como Coins.save.bad-1")]
    [InlineData("de", "Your days and settings could not be read; the file was left as it is", "Deine Tage und Einstellungen konnten nicht gelesen werden; die Datei wurde unverändert gelassen")]
    [InlineData("it", "Your bed order could not be read; the old file was kept as RandomLevel.save.bad-2", "Impossibile leggere l'ordine dei tuoi letti; il vecchio file è stato conservato come RandomLevel.save.bad-2")]
    [InlineData("pt-BR", "Progress could not be saved", "Não foi possível salvar o progresso")]
    [InlineData("fr", "Something new", "Something new")]
    public void Data_notices_show_in_the_player_s_language(string language, string posted, string shown) =>
        Assert.Equal(shown, SaveNotice.Shown(Tables, language, posted));

    [Fact]
    public void The_language_button_steps_through_every_language_and_back_to_the_first()
    {
        var seen = new List<string>();
        string language = Strings.English;
        // Takes as many steps as there are languages. The seen list proves that none is skipped or
        // repeated, and the language after the last step proves that the round closes.
        for (int i = 0; i < Strings.Languages.Count; i++)
        {
            seen.Add(language);
            language = LanguageChoice.Next(language);
        }
        Assert.Equal(Strings.Languages, seen);
        Assert.Equal(Strings.English, language);
    }

    /// <summary>
    /// Sorted, because a translation may change the word order: "{1} of {0}" and "{0}: {1}" both
    /// give {0}, {1}. Repeats are kept, so a placeholder used twice must be used twice in the other
    /// text as well.
    /// </summary>
    private static string[] Placeholders(string text) => PlaceholderPattern().Matches(text).Select(m => m.Value).Order().ToArray();

    /// <summary>
    /// Matches only digits between braces, so {0} counts and {0:N1} does not.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderPattern();

    private static string RepoRoot()
    {
        // Climbs from the output folder to the first folder that holds the solution file. Past the
        // drive's root Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Slumbrio.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root");
    }
}
