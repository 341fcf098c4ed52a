using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Which language the game shows: a language given for the run, else the one chosen in the settings, else the
/// system's. Choosing in the settings applies at once and is kept under <see cref="PrefKeys.Language"/>.
/// </summary>
public static class LanguageChoice
{
    public static void ApplyAtStart(Engine e)
    {
        var app = e.Services.App;
        string language = Strings.Known(app.LanguageForRun) ?? Chosen(e) ?? Strings.Known(app.SystemLanguage) ?? Strings.English;
        e.Strings.Use(language);
        e.Log.Info("Language: " + language);
    }

    /// <summary>The language chosen in the settings, or null when the player never chose.</summary>
    public static string? Chosen(Engine e)
    {
        if (!e.Prefs.HasKey(PrefKeys.Language)) return null;
        int place = e.Prefs.GetInt(PrefKeys.Language) - 1;
        return place >= 0 && place < Strings.Languages.Count ? Strings.Languages[place] : null;
    }

    /// <summary>Shows and keeps a language.</summary>
    public static void Choose(Engine e, string language)
    {
        var known = Strings.Known(language);
        if (known == null) return;
        e.Prefs.SetInt(PrefKeys.Language, IndexOf(known) + 1);
        e.Strings.Use(known);
        e.Log.Info("Language: " + known);
    }

    /// <summary>The language after the shown one, in the shipped order (the settings' button steps through them).</summary>
    public static string Next(string language) => Strings.Languages[(IndexOf(language) + 1) % Strings.Languages.Count];

    private static int IndexOf(string language)
    {
        for (int i = 0; i < Strings.Languages.Count; i++)
            if (Strings.Languages[i] == language) return i;
        return 0;
    }
}
