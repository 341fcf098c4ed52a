/*
 * Checks when a TypeWriter shows each letter of its lines and when it reports its activity as
 * done. The nested Typing class builds an ActivityManager with the typewriter as first activity
 * and a second one to move on to, runs the frame that starts the typing, and measures time from
 * there. Tests call RunTo with rising times and then compare the label's text and the number of
 * completions in the log.
 */
using Game_Data.Scripts.Ui;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Activities;

[Collection(GameSingletons.Name)]
public class TypeWriterTests
{
    // 1/64 s divides 1.5, 0.125 and 1 exactly, so every step of the typing lands on a frame.
    private const float Step = 1f / 64f;

    private sealed class Typing : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly UiText Label;
        public readonly TypeWriter Writer;
        public double StartedAt;

        public Typing(params string[] lines)
        {
            Host.Step = Step;
            // Locals carry the components out of the callback, because C# does not allow readonly
            // fields to be assigned inside a lambda.
            UiText label = null!;
            TypeWriter writer = null!;
            Host.Scene(e =>
            {
                var am = e.CreateObject("ActivityManager").AddComponent<ActivityManager>();
                var o = e.CreateObject("Typewriter");
                o.AddComponent<UiElement>();
                label = o.AddComponent<UiText>();
                // A text that is in none of the lines, so the empty label expected at 0.0 proves
                // that starting the typewriter clears it.
                label.Text = "placeholder";
                writer = o.AddComponent<TypeWriter>();
                writer.txt = label;
                writer.dialogues = lines.ToList();
                am.bedActivities.Add(new Beds(new[] { new BedActivity("typewriter", o), new BedActivity("after", e.CreateObject("After")) }));
            });
            Label = label;
            Writer = writer;
            Host.Frame();   // starts the typewriter
            StartedAt = Host.Engine.Time.TimeD;
        }

        /// <summary>
        /// The time counts from StartedAt, not from the previous call, and a moment already passed
        /// runs no frames. The 1e-9 margin keeps a tiny rounding error from costing one frame too
        /// many.
        /// </summary>
        public void RunTo(double seconds)
        {
            while (Host.Engine.Time.TimeD - StartedAt < seconds - 1e-9) Host.Frame();
        }

        /// <summary>
        /// Completion is read from the log line written when the manager moves on to the second
        /// activity, index 1.
        /// </summary>
        public int Completions => Host.LogLines.Count("CurrentActivity1");

        public void Dispose() => Host.Dispose();
    }

    // Two lines "ab" and "c" with the default speeds: when, what the label reads, whether the activity is done.
    [Theory]
    [InlineData(0.0, "", false)]
    [InlineData(1.5 - Step, "", false)]
    [InlineData(1.5, "a", false)]
    [InlineData(1.625 - Step, "a", false)]
    [InlineData(1.625, "ab", false)]
    [InlineData(2.75 - Step, "ab", false)]
    [InlineData(2.75, "c", false)]
    [InlineData(2.875 - Step, "c", false)]
    [InlineData(2.875, "c", true)]
    [InlineData(10.0, "c", true)]
    public void Two_lines_type_on_the_documented_timeline(double at, string text, bool done)
    {
        using var t = new Typing("ab", "c");
        t.RunTo(at);
        Assert.Equal(text, t.Label.Text);
        Assert.Equal(done ? 1 : 0, t.Completions);
    }

    // Lines separated by '|'; "-" for no lines at all.
    [Theory]
    [InlineData("-")]
    [InlineData("hello|")]
    [InlineData("|")]
    public void No_lines_or_an_empty_last_line_never_report_the_activity_done(string lines)
    {
        // Split keeps empty parts: "hello|" gives "hello" and an empty line, and "|" gives two
        // empty lines.
        using var t = new Typing(lines == "-" ? Array.Empty<string>() : lines.Split('|'));
        t.RunTo(20);
        Assert.Equal(0, t.Completions);
    }

    /// <summary>
    /// Typing goes by UTF-16 unit, and this character takes two. At 1.625 s the label therefore
    /// holds "a" plus a lone high surrogate, at 1.75 s the pair is whole, and completion follows at
    /// 1.875 s.
    /// </summary>
    [Fact]
    public void A_character_outside_the_basic_plane_is_typed_in_two_steps()
    {
        using var t = new Typing("a\U0001F319");
        t.RunTo(1.625);
        Assert.Equal("a\uD83C", t.Label.Text);
        t.RunTo(1.75);
        Assert.Equal("a\U0001F319", t.Label.Text);
        t.RunTo(1.875);
        Assert.Equal(1, t.Completions);
    }

    [Fact]
    public void Showing_the_typewriter_again_does_not_type_again()
    {
        using var t = new Typing("ab");
        t.RunTo(3);
        Assert.Equal(1, t.Completions);
        t.Writer.SceneObject.SetActive(false);
        t.Writer.SceneObject.SetActive(true);
        t.RunTo(8);
        Assert.Equal("ab", t.Label.Text);
        Assert.Equal(1, t.Completions);
    }

    /// <summary>
    /// LayoutText holds the full line from its first letter on, so letters already shown do not
    /// move as the rest arrive.
    /// </summary>
    [Fact]
    public void Each_line_is_laid_out_whole_before_its_letters_appear()
    {
        using var t = new Typing("ab", "c");
        t.RunTo(1.5);
        Assert.Equal(("a", "ab"), (t.Label.Text, t.Label.LayoutText));
        t.RunTo(2.75);
        Assert.Equal(("c", "c"), (t.Label.Text, t.Label.LayoutText));
    }
}
