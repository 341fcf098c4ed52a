/*
 * Checks three small pure rules and one logged refusal: which links may leave the game and as what
 * address, how a log entry becomes one line, and how the game view is fitted into a window. The
 * rules are called directly with tables of input and expected result; only the refusal test builds
 * a SystemLinks, with a log sink in memory.
 */
using Slumbrio.Desktop.Hosting;
using Slumbrio.Desktop.Platform;
using Slumbrio.Runtime;

namespace Slumbrio.EndToEnd.Tests;

public class LinkAndLogTests
{
    private const string Store = "https://play.google.com";

    /// <summary>
    /// Web links pass unchanged, while market links become pages under the store address with the
    /// query value escaped. A value already escaped, a%26b, must not be escaped twice.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("http://example.org/a?b=c", "http://example.org/a?b=c")]
    [InlineData("market://details?id=com.brindlewick.slumbrio", Store + "/store/apps/details?id=com.brindlewick.slumbrio")]
    [InlineData("market://search?q=pub:Brindlewick Games", Store + "/store/search?q=pub%3ABrindlewick%20Games")]
    [InlineData("market://search?q=a%26b", Store + "/store/search?q=a%26b")]
    public void AllowedLinksResolveToWebAddresses(string url, string expected)
    {
        Assert.Equal(expected, SystemLinks.Resolve(url, Store, out var why));
        Assert.Null(why);
    }

    /// <summary>
    /// A refusal is a null result together with a reason. Known schemes are not enough: market
    /// links also need a known action, and details needs its id.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("market://details")]
    [InlineData("market://launch?id=x")]
    [InlineData("intent://details?id=x")]
    public void OtherLinksAreRefused(string url)
    {
        Assert.Null(SystemLinks.Resolve(url, Store, out var why));
        Assert.NotNull(why);
    }

    [Fact]
    public void RefusedLinksAreLoggedAsErrors()
    {
        var mem = new MemoryLogSink();
        var links = new SystemLinks(new AppInfo(), new Logger(mem));
        Assert.False(links.Open("file:///etc/passwd"));
        Assert.Single(mem.Lines);
        Assert.Equal(LogLevel.Error, mem.Lines[0].Level);
    }

    [Theory]
    [InlineData(LogLevel.Info, "Level 2", "I Level 2")]
    [InlineData(LogLevel.Error, "boom", "E boom")]
    [InlineData(LogLevel.Info, "two\nlines", "I two\\nlines")]
    [InlineData(LogLevel.Info, "crlf\r\nend", "I crlf\\nend")]
    [InlineData(LogLevel.Info, "", "I ")]
    // a damaged file's bytes in a message: no control character reaches a log line
    [InlineData(LogLevel.Error, "chunk \u0000\u0000IDAT\u001b[31m", "E chunk \\u0000\\u0000IDAT\\u001b[31m")]
    [InlineData(LogLevel.Info, "tab\there\u007f", "I tab\\u0009here\\u007f")]
    public void LogLinesAreOneLineEach(LogLevel level, string text, string expected) =>
        Assert.Equal(expected, LogFormat.Line(level, text));

    /// <summary>
    /// Beyond 21:9 either way the view is cut and centred. For 3840 by 1080 the width is 1080 × 21
    /// / 9 = 2520, leaving (3840 - 2520) / 2 = 660 at the left; 300 by 1400 is limited to a height
    /// of 700 with 350 above.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1280, 960, 0, 0, 1280, 960)]
    [InlineData(540, 1200, 0, 0, 540, 1200)]
    [InlineData(2520, 1080, 0, 0, 2520, 1080)]
    [InlineData(3840, 1080, 660, 0, 2520, 1080)]
    [InlineData(300, 1400, 0, 350, 300, 700)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void TheGameViewFillsTheWindowUpToTwentyOneByNine(int w, int h, int x, int y, int vw, int vh) =>
        Assert.Equal(new GameView(x, y, vw, vh), GameView.Fit(w, h));
}
