using System.Net;

namespace Slumbrio.Runtime;

/// <summary>What a GET brought back: the body, or why there is none.</summary>
public sealed record WebResponse(byte[]? Body, string? Error)
{
    public bool IsSuccess => Error == null && Body != null;
    /// <summary>The body was over the caller's limit: asking again would bring the same bytes.</summary>
    public bool TooLarge { get; init; }

    public static WebResponse Fail(string error) => new(null, error);
    public static WebResponse OverLimit(string error) => new(null, error) { TooLarge = true };
}

/// <summary>
/// GET requests off the main thread. The task never faults: every failure (refused address, timeout, an HTTP
/// status other than success, a body over the limit) comes back as an error text. Callers on the main thread
/// look at the task once a frame and read its result there, so game state never changes on another thread.
/// </summary>
public interface IWebRequests
{
    Task<WebResponse> Get(string url, long maxBytes, CancellationToken cancel = default);
}

/// <summary>
/// Real HTTP through one shared client: a connect timeout, a timeout on every wait for more bytes (so a stalled
/// server does not hold a request open for ever), an overall cap, and a body limit checked while reading.
/// Only absolute http and https addresses are fetched.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    private static readonly Lazy<HttpWebRequests> s_default = new(() => new HttpWebRequests());
    private readonly HttpClient _client;

    /// <summary>One client with the default timeouts, shared by every engine that does not set its own.</summary>
    public static HttpWebRequests Default => s_default.Value;

    public TimeSpan ConnectTimeout { get; }
    /// <summary>Longest wait for the response headers or for the next piece of the body.</summary>
    public TimeSpan ReadTimeout { get; }
    /// <summary>Longest a whole request may take, however steadily bytes arrive.</summary>
    public TimeSpan TotalTimeout { get; }

    public HttpWebRequests(TimeSpan? connectTimeout = null, TimeSpan? readTimeout = null, TimeSpan? totalTimeout = null)
    {
        ConnectTimeout = connectTimeout ?? TimeSpan.FromSeconds(10);
        ReadTimeout = readTimeout ?? TimeSpan.FromSeconds(15);
        TotalTimeout = totalTimeout ?? TimeSpan.FromSeconds(60);
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // the timeouts above are ours; the client's own would only hide which one struck
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<WebResponse> Get(string url, long maxBytes, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return WebResponse.Fail("not an http or https address");
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        whole.CancelAfter(TotalTimeout);
        using var step = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        try
        {
            step.CancelAfter(ReadTimeout);
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, step.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return WebResponse.Fail($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is { } declared && declared > maxBytes)
                return WebResponse.OverLimit($"the body of {declared} bytes is over the limit of {maxBytes}");
            await using var body = await response.Content.ReadAsStreamAsync(step.Token).ConfigureAwait(false);
            using var kept = new MemoryStream();
            var buffer = new byte[16 * 1024];
            while (true)
            {
                step.CancelAfter(ReadTimeout);
                int n = await body.ReadAsync(buffer, step.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (kept.Length + n > maxBytes) return WebResponse.OverLimit($"the body is over the limit of {maxBytes} bytes");
                kept.Write(buffer, 0, n);
            }
            return new WebResponse(kept.ToArray(), null);
        }
        catch (OperationCanceledException)
        {
            if (cancel.IsCancellationRequested) return WebResponse.Fail("cancelled");
            return WebResponse.Fail(whole.IsCancellationRequested ? "the request took too long" : "the server stopped answering");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            return WebResponse.Fail(ex.Message);
        }
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>Asks which applications are installed (the phone's package manager; a list given to the desktop).</summary>
public interface IInstalledPackages
{
    /// <summary>True when a launchable application with this package id is installed.</summary>
    bool IsInstalled(string packageId);
}

/// <summary>A fixed set of installed package ids; empty unless the host was told some.</summary>
public sealed class InstalledPackageList : IInstalledPackages
{
    private readonly HashSet<string> _ids;

    public InstalledPackageList(IEnumerable<string>? ids = null) => _ids = new HashSet<string>(ids ?? [], StringComparer.Ordinal);

    public IReadOnlyCollection<string> Ids => _ids;

    public bool IsInstalled(string packageId) => _ids.Contains(packageId);
}
