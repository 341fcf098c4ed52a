using System.Text.Json;
using System.Text.Json.Serialization;

namespace Slumbrio.Runtime;

/// <summary>Integer preferences kept across runs.</summary>
public interface IPreferenceStore
{
    /// <summary>The stored value, or 0 when the key is absent.</summary>
    int GetInt(string key);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
}

// The file's one shape, read and written without reflection (the trimmed build keeps no serializer metadata).
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class PreferencesJson : JsonSerializerContext;

/// <summary>
/// Preferences in one JSON file in the data folder, rewritten through a temporary file and a rename
/// so a crash in mid-write leaves the previous file whole.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "preferences.json";
    /// <summary>Far above anything the game writes (a few dozen keys).</summary>
    public const long MaxFileBytes = 1024 * 1024;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly Logger _log;
    private bool _failing;

    public FilePreferenceStore(string folder, Logger log)
    {
        _log = log;
        Directory.CreateDirectory(folder);
        _path = System.IO.Path.Combine(folder, FileName);
        Load(log);
    }

    public string Path => _path;

    private void Load(Logger log)
    {
        if (!File.Exists(_path)) return;
        // A FIFO, a device or a huge file in its place reads as no preferences, like a damaged one.
        var bytes = BoundedFile.TryRead(_path, MaxFileBytes, out var why);
        if (bytes == null)
        {
            log.Error($"Preferences file could not be read and was ignored: {why}");
            return;
        }
        try
        {
            var data = JsonSerializer.Deserialize(bytes, PreferencesJson.Default.DictionaryStringInt32);
            if (data == null) throw new JsonException("empty document");
            foreach (var (k, v) in data) _values[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _values.Clear();
            log.Error($"Preferences file is damaged and was ignored: {ex.Message}");
        }
    }

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Flush();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Flush();
    }

    private void Flush()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_values, PreferencesJson.Default.DictionaryStringInt32);
        try
        {
            AtomicFile.Write(_path, bytes);
            _failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the value stays in memory for this run and the next flush that works writes it; a preference is
            // never worth a crash, and a folder that stays unwritable is said once, not at every change
            if (!_failing) _log.Error($"Preferences could not be saved: {ex.Message}");
            _failing = true;
        }
    }
}

/// <summary>Replaces a file whole: write a temporary file beside it, then rename it over the old one.</summary>
public static class AtomicFile
{
    /// <summary>".name.pid.tmp" beside the file; the process id keeps two running games from sharing one.</summary>
    public static string TempPathOf(string path, int processId)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        return System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + "." + processId + ".tmp");
    }

    /// <summary>
    /// Removes the temporary files of writes that a killed process never finished (their process is gone);
    /// returns how many went. A running process's files are left alone, its rename may still come.
    /// </summary>
    public static int CleanStale(string folder)
    {
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                var name = System.IO.Path.GetFileName(file);
                var parts = name.Split('.');
                // "", the file's own name (which may hold dots), the process id, "tmp"
                if (parts.Length < 4 || !int.TryParse(parts[^2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) continue;
                if (pid == Environment.ProcessId || IsRunning(pid)) continue;
                try { File.Delete(file); removed++; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { return false; }
    }

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = TempPathOf(path, Environment.ProcessId);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
