/*
 * Checks the store addresses StoreLinks builds: WebListing from a web base and an app id, and
 * ShareText, which sets that same listing address directly behind a fixed phrase.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Platform;

public class StoreLinksTests
{
    /// <summary>
    /// The trailing slash in the second row must not double; in the third the space becomes %20 and
    /// the &amp; becomes %26, so the id stays one query value.
    /// </summary>
    [Theory]
    [InlineData("https://store.example", "com.brindlewick.slumbrio", "https://store.example/store/apps/details?id=com.brindlewick.slumbrio")]
    [InlineData("https://store.example/", "a.b", "https://store.example/store/apps/details?id=a.b")]
    [InlineData("https://store.example", "a b&c", "https://store.example/store/apps/details?id=a%20b%26c")]
    public void Web_listing_is_base_path_and_id(string webBase, string id, string expected) =>
        Assert.Equal(expected, StoreLinks.WebListing(webBase, id));

    [Fact]
    public void Share_text_has_no_separator()
    {
        var app = new AppInfo { Identifier = "x.y", StoreWebBase = "https://s.example" };
        Assert.Equal("Download Here!https://s.example/store/apps/details?id=x.y", StoreLinks.ShareText(app));
    }
}
