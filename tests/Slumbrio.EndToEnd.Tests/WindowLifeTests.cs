/*
 * Drives WindowLife through timed sequences of focus and minimise states and checks which
 * notifications reach a component in a headless engine. The times are plain numbers passed to
 * Update, so a stay of 30 seconds costs no real waiting. Each case compares the exact order of
 * notifications, then the Background and Minimized flags after the last step.
 */
using Slumbrio.Desktop.Hosting;
using Slumbrio.Runtime;

namespace Slumbrio.EndToEnd.Tests;

public sealed class WindowLifeTests : IDisposable
{
    private sealed class Notes : Component
    {
        /// <summary>
        /// One list takes both kinds of notification, so their order relative to each other is
        /// tested too.
        /// </summary>
        public readonly List<string> Seen = new();
        protected override void OnFocusChanged(bool hasFocus) => Seen.Add(hasFocus ? "gained" : "lost");
        protected override void OnPauseChanged(bool paused) => Seen.Add(paused ? "paused" : "resumed");
    }

    private readonly HeadlessHost _host = new();
    private readonly Notes _notes;

    public WindowLifeTests()
    {
        Notes? n = null;
        // Scene has to run this callback before it returns, because n is read straight afterwards.
        _host.Scene(e => n = e.CreateObject("Notes").AddComponent<Notes>());
        _notes = n!;
    }

    public void Dispose() => _host.Dispose();

    // each step: seconds since start, focused, minimised
    public static TheoryData<string, (double, bool, bool)[], string, bool> Cases => new()
    {
        { "a quick switch to another window and back", [(0, true, false), (1, false, false), (3, true, false)], "", false },
        { "29 s in another window", [(0, true, false), (1, false, false), (29.9, false, false), (30, true, false)], "", false },
        { "30 s in another window, then back", [(0, true, false), (1, false, false), (31, false, false), (32, true, false)], "lost gained", false },
        { "30 s away, still away", [(0, true, false), (1, false, false), (31, false, false)], "lost", true },
        { "minimised for a second, restored", [(0, true, false), (1, false, true), (2, true, false)], "paused lost resumed gained", false },
        { "restored without the focus yet", [(0, true, false), (1, false, true), (2, false, false)], "paused lost resumed", true },
        { "minimised after a long stay away: one leave", [(0, true, false), (1, false, false), (40, false, false), (41, false, true), (50, true, false)], "lost paused resumed gained", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_minimise_or_a_long_stay_away_counts_as_leaving_the_game(string what, (double, bool, bool)[] steps, string notes, bool backgroundAtEnd)
    {
        var life = new WindowLife();
        // One WindowLife sees all steps, so absence adds up across them: unfocused at 1 and still
        // so at 31 makes 30 s and gives "lost", while returning at 30 makes 29 s and gives
        // nothing.
        foreach (var (at, focused, minimized) in steps) life.Update(_host.Engine, focused, minimized, at);
        Assert.True(notes == string.Join(' ', _notes.Seen), $"{what}: {string.Join(' ', _notes.Seen)}");
        var last = steps[^1];
        // A minimised window is expected to report Minimized and not Background.
        Assert.Equal(backgroundAtEnd && !last.Item3, life.Background);
        Assert.Equal(last.Item3, life.Minimized);
    }
}
