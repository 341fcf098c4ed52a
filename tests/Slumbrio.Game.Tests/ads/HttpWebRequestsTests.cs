/*
 * Runs HttpWebRequests against a loopback HTTP server and checks that a body arrives whole and
 * that failures come back as text in the response. The server's route gives each path its own
 * behaviour, and a test picks a failure by the path it asks for. xUnit builds a new instance of
 * the class for each case, so server, client and hit counts start fresh every time.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Ads;

public sealed class HttpWebRequestsTests : IDisposable
{
    private readonly LoopbackServer _server = new((path, _) => path switch
    {
        "/ok" => Reply.Text("hello"),
        "/big" => Reply.Ok(new byte[5000]),
        // steady bytes that never stall long enough for the read timeout, but never end either
        "/trickle" => Reply.Ok(new byte[400]) with { Trickle = TimeSpan.FromMilliseconds(50) },
        "/stall" => Reply.Ok(new byte[100]) with { StallAfter = 5, Stall = TimeSpan.FromSeconds(5) },
        _ => Reply.Code(404),
    });

    /// <summary>
    /// The 400-byte trickle at 50 ms a byte needs about 20 s, longer than all three limits, yet its
    /// pauses stay well under 300 ms. The stall sends 5 bytes and then waits 5 s, so the two paths
    /// must end in different errors.
    /// </summary>
    private readonly HttpWebRequests _web = new(TimeSpan.FromSeconds(2), TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(1));

    public void Dispose()
    {
        _web.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task A_small_body_comes_back_whole()
    {
        // the default timeouts: a first request on a busy machine can take longer than the short ones above
        using var web = new HttpWebRequests();
        var r = await web.Get(_server.Url("/ok"), 100);
        Assert.True(r.IsSuccess);
        Assert.Equal("hello"u8.ToArray(), r.Body);
    }

    [Theory]
    [InlineData("/missing", "HTTP 404", false)]
    [InlineData("/big", "over the limit of 1000", true)]
    [InlineData("/stall", "the server stopped answering", false)]
    [InlineData("/trickle", "the request took too long", false)]
    public async Task Failures_come_back_as_texts_never_as_exceptions(string path, string error, bool tooLarge)
    {
        var r = await _web.Get(_server.Url(path), 1000);
        Assert.False(r.IsSuccess);
        Assert.Contains(error, r.Error);
        Assert.Equal(tooLarge, r.TooLarge);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/relative/path")]
    [InlineData("")]
    public async Task Only_http_and_https_addresses_are_fetched(string url)
    {
        var r = await _web.Get(url, 1000);
        Assert.Equal("not an http or https address", r.Error);
        // The server counts a path once it has read a request head, so zero means that no request
        // got that far.
        Assert.Equal(0, _server.TotalHits);
    }
}
