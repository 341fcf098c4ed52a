/*
 * Turns a link into a web address or a reason for refusing it, then hands the address to the
 * system's opener. Open calls Resolve, which touches no state, and passes only its result on to
 * Launch. Launch does not check its target, and ShareDialog calls it directly with a folder, so a
 * new caller must do its own checking first.
 */
using System.Diagnostics;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Platform;

/// <summary>
/// Opens web and store links with the system's opener, as a process with an argument list (never a shell).
/// Store links ("market://") become the store's web listing.
/// </summary>
public sealed class SystemLinks : ILinkOpener
{
    private readonly AppInfo _app;
    private readonly Logger _log;

    public SystemLinks(AppInfo app, Logger log)
    {
        _app = app;
        _log = log;
    }

    /// <summary>The absolute http(s) address a link opens, or null with the reason it is refused.</summary>
    public static string? Resolve(string? url, string storeWebBase, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            refusal = "not an absolute address";
            return null;
        }
        // Uri gives the scheme in lower case, so "HTTPS" matches as well.
        switch (uri.Scheme)
        {
            case "https" or "http":
                if (string.IsNullOrEmpty(uri.Host)) { refusal = "no host"; return null; }
                return uri.AbsoluteUri;
            case "market":
            {
                var query = ParseQuery(uri.Query);
                var baseUri = storeWebBase.TrimEnd('/');
                // A details link with id=a.b becomes the store base plus
                // "/store/apps/details?id=a.b". It goes through Resolve again, so the built
                // address must pass the same web checks.
                if (uri.Host == "details" && query.TryGetValue("id", out var id) && id.Length > 0)
                    return Resolve($"{baseUri}/store/apps/details?id={Uri.EscapeDataString(id)}", storeWebBase, out refusal);
                if (uri.Host == "search" && query.TryGetValue("q", out var q))
                    return Resolve($"{baseUri}/store/search?q={Uri.EscapeDataString(q)}", storeWebBase, out refusal);
                refusal = "unknown store link";
                return null;
            }
            default:
                refusal = $"the scheme '{uri.Scheme}' is not opened";
                return null;
        }
    }

    private static Dictionary<string, string> ParseQuery(string query)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first '=' splits: "q=a=b" gives "a=b", and "q" alone gives an empty value.
            // Plus signs become spaces before unescaping, so an escaped plus stays a plus.
            int eq = part.IndexOf('=');
            string k = eq < 0 ? part : part[..eq], v = eq < 0 ? "" : part[(eq + 1)..];
            k = Uri.UnescapeDataString(k.Replace('+', ' '));
            // The first of repeated keys wins.
            if (!d.ContainsKey(k)) d[k] = Uri.UnescapeDataString(v.Replace('+', ' '));
        }
        return d;
    }

    public bool Open(string url)
    {
        var target = Resolve(url, _app.StoreWebBase, out var why);
        if (target == null)
        {
            _log.Error($"Refused to open link: {why}");
            return false;
        }
        return Launch(target, _log);
    }

    /// <summary>Starts the system opener on an already checked address or folder without waiting for it.</summary>
    internal static bool Launch(string target, Logger log)
    {
        try
        {
            ProcessStartInfo psi;
            // Windows finds the handler for an address or folder only through UseShellExecute.
            // Elsewhere the target is a single list argument, so spaces in a path need no quoting.
            if (OperatingSystem.IsWindows())
                psi = new ProcessStartInfo(target) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(target);
                psi.RedirectStandardOutput = psi.RedirectStandardError = false;
            }
            // Disposing frees only our handle; the opener runs on. True means it was started, not
            // that anything was shown.
            using var p = Process.Start(psi);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Error("Could not start the system opener: " + ex.Message);
            return false;
        }
    }
}
