using Game_Data.Scripts.Ui;
using Slumbrio.Game.Tests.Flow;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Scenes;

/// <summary>
/// Every label of the main scene keeps inside its box in every language, in the desktop's landscape window and
/// a portrait one: shrunk to fit, down to a floor, then wrapped, measured with the font the window draws.
/// </summary>
[Collection(GameSingletons.Name)]
public sealed class TextFitTests
{
    private static readonly FontMetrics Font = FontMetrics.Read(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Comfortaa-Bold.ttf"));

    public static TheoryData<string, int, int> Cases()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var l in Strings.Languages) { d.Add(l, 1280, 720); d.Add(l, 540, 960); }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_label_of_the_main_scene_fits_its_box(string language, int width, int height)
    {
        // a desktop build: the settings' Quit button and the quit panel are built too
        using var game = new GameHarness(configure: s => { s.App.LanguageForRun = language; s.App.CanQuit = true; });
        game.Engine.Screen.Width = width;
        game.Engine.Screen.Height = height;
        game.WaitForLabel("Play");
        // long enough for every pop-in to end
        game.Host.RunUntil(() => false, 2f);
        var e = game.Engine;
        foreach (var a in e.FindAll<Arrangement>(includeInactive: true)) a.Apply();

        // texts made while playing, at their longest, in the labels that show them
        var samples = new Dictionary<UiText, string>();
        foreach (var w in e.FindAll<TypeWriter>(includeInactive: true))
            if (w.txt != null) samples[w.txt] = string.Join("\n", w.dialogues.Select(k => e.Strings[k]));
        void Sample(string holder, string label, string text)
        {
            if (e.FindIncludingInactive(holder) is { } h && h.GetComponentsInChildren<UiText>(includeInactive: true).FirstOrDefault(t => t.SceneObject.Name == label) is { } t)
                samples[t] = text;
        }
        Sample("RewardPanel", "Balance", e.Strings.Plural("reward.balance_spend", 12345));
        Sample("Days", "Label", e.Strings.Format("hud.days", 1234));
        Sample("Coin Counter", "Amount", e.Strings.Number(99999));

        var misfits = new List<string>();
        int checkedLabels = 0;
        Check(e, samples, misfits, ref checkedLabels);
        Assert.True(checkedLabels > 60, $"only {checkedLabels} labels checked");

        // the data notices, each on the card it is shown on
        var notice = e.FindFirst<SaveNotice>(includeInactive: true)!;
        foreach (var posted in new[] { SaveNotice.Text, "Your days and settings could not be read; the old file was kept as preferences.json.bad-12",
                     "Your bed order could not be read; the file was left as it is" })
        {
            notice.Show(posted, 1f);
            game.Host.Frame();
            int n = 0;
            Check(e, new(), misfits, ref n, only: notice.label);
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    private static void Check(Engine e, Dictionary<UiText, string> samples, List<string> misfits, ref int checkedLabels, UiText? only = null)
    {
        foreach (var t in e.FindAll<UiText>(includeInactive: true))
        {
            if (only != null && t != only) continue;
            if (only == null && t.SceneObject.Transform.Parent?.SceneObject.Name == "Save Notice") continue;
            var text = samples.GetValueOrDefault(t) ?? t.Text;
            if (string.IsNullOrWhiteSpace(text) || t.SceneObject.GetComponent<UiElement>() is not { } el) continue;
            // the simulated network's banner strip keeps the size a real one has: its line runs long in English too
            if (t.SceneObject.Name == "Body" && Where(t.SceneObject).Contains("Test Ad Banner", StringComparison.Ordinal)) continue;
            var box = el.Rect;
            float scale = el.Scale.Y;
            if (scale <= 0.01f) continue;
            checkedLabels++;
            // the window draws a label's letters at its own size whatever the scale of the elements above it
            var (size, wrap) = TextFit.Fit(text, t.FontSize, t.Wrap, t.MinScale, box.Width, box.Height, Font.Measure);
            var lines = wrap ? TextFit.WrapLines(text, size, box.Width, Font.Measure) : text.Split('\n').ToList();
            float widest = lines.Max(l => Font.Measure(l, size));
            float tall = TextFit.LineHeight * size * (lines.Count - 1) + size;
            // a line may reach past the box by a letter's rounding, no more; its lines keep inside the box's height
            if (widest > box.Width + 2 || tall > box.Height + size * 0.15f)
                misfits.Add($"{Where(t.SceneObject)} \"{text}\": {widest:0}×{tall:0} in {box.Width:0}×{box.Height:0} at {size:0.#}");
        }
    }

    private static string Where(SceneObject o) => o.Transform.Parent is { } p ? Where(p.SceneObject) + "/" + o.Name : o.Name;
}
