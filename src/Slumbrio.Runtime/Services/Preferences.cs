using System.Text.Json;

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

/// <summary>
/// Preferences in one JSON file in the data folder, rewritten through a temporary file and a rename
/// so a crash in mid-write leaves the previous file whole.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "preferences.json";
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly Logger _log;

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
        try
        {
            var data = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(_path));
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
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_values);
        try { AtomicFile.Write(_path, bytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the value stays in memory for this run; a preference is never worth a crash
            _log.Error($"Preferences could not be saved: {ex.Message}");
        }
    }
}

/// <summary>Replaces a file whole: write a temporary file beside it, then rename it over the old one.</summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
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
