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

    /// <summary>Sets and deletes several keys as one change: a store kept in one file writes it once, whole or not at all.</summary>
    void Change(IEnumerable<KeyValuePair<string, int>> set, IEnumerable<string>? delete = null)
    {
        foreach (var (k, v) in set) SetInt(k, v);
        if (delete != null) foreach (var k in delete) DeleteKey(k);
    }
}

/// <summary>
/// Preferences in one JSON file in the data folder, rewritten through a temporary file and a rename
/// so a crash in mid-write leaves the previous file whole. Reading is tolerant: a byte-order mark, bytes after
/// the object, members that are not whole numbers (kept as they are and written back) and numbers out of range
/// (clamped) still give every value the file holds. A file that gives none is set aside, never overwritten.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "preferences.json";
    /// <summary>Far above anything the game writes (a few dozen keys).</summary>
    public const long MaxFileBytes = 1024 * 1024;
    /// <summary>What the player is told the file holds.</summary>
    public const string What = "days and settings";
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    // members that are not ours to read (another type, a fraction): written back as they came
    private readonly Dictionary<string, byte[]> _foreign = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly string _folder;
    private readonly Logger _log;
    private bool _failing;
    // the file could not be opened (permissions, an I/O error): it is left alone and the values live in memory
    private bool _held;

    private readonly OrderedWriter _writes;

    /// <param name="writes">Where its writes go, in order with the saves'; at once when none is given.</param>
    public FilePreferenceStore(string folder, Logger log, OrderedWriter? writes = null)
    {
        _log = log;
        _writes = writes ?? new OrderedWriter();
        Directory.CreateDirectory(folder);
        _folder = folder;
        _path = System.IO.Path.Combine(folder, FileName);
        Load(log);
    }

    public string Path => _path;

    /// <summary>True when the file could not be opened this run, so nothing is written over it.</summary>
    public bool IsHeld => _held;

    private void Load(Logger log)
    {
        var bytes = BoundedFile.TryRead(_path, MaxFileBytes, out var why, out var refusal);
        if (bytes == null)
        {
            switch (refusal)
            {
                case ReadRefusal.Unreadable:
                    _held = true;
                    log.Error($"Preferences file could not be read and is left as it is: {why}");
                    DataNotices.Post(_folder, $"Your {What} could not be read; the file was left as it is");
                    break;
                case ReadRefusal.NotAFile:
                    // a FIFO, a device, a folder or a huge file in its place: moved away, so the next write works
                    PutAside(log, why!);
                    break;
            }
            return;
        }
        var read = PreferenceFile.Read(bytes);
        foreach (var (k, v) in read.Values) _values[k] = v;
        foreach (var (k, raw) in read.Foreign) _foreign[k] = raw;
        if (read.Damage != null) PutAside(log, read.Damage);
    }

    private void PutAside(Logger log, string why)
    {
        var kept = SetAside.Move(_path, DateTime.UtcNow, out var moveWhy);
        if (kept == null)
        {
            // it could not even be moved: leave it, and write nothing over it this run
            _held = true;
            log.Error($"Preferences file could not be read ({why}) nor moved aside ({moveWhy}); it is left as it is");
            DataNotices.Post(_folder, $"Your {What} could not be read; the file was left as it is");
            return;
        }
        log.Error($"Preferences file could not be read ({why}); it was kept as {kept}");
        DataNotices.Post(_folder, $"Your {What} could not be read; the old file was kept as {kept}");
    }

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _foreign.Remove(key);
        Flush();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Flush();
    }

    public void Change(IEnumerable<KeyValuePair<string, int>> set, IEnumerable<string>? delete = null)
    {
        bool changed = false;
        foreach (var (k, v) in set)
        {
            ArgumentNullException.ThrowIfNull(k);
            if (_values.TryGetValue(k, out var old) && old == v) continue;
            _values[k] = v;
            _foreign.Remove(k);
            changed = true;
        }
        if (delete != null) foreach (var k in delete) changed |= _values.Remove(k);
        if (changed) Flush();
    }

    private void Flush()
    {
        if (_held) return;
        // the whole file as it is now: a later change is a later write
        _writes.Write(_path, PreferenceFile.Write(_values, _foreign), Wrote);
    }

    private void Wrote(Exception? failed)
    {
        if (failed == null)
        {
            _failing = false;
            return;
        }
        // the value stays in memory for this run and the next flush that works writes it; a preference is
        // never worth a crash, and a folder that stays unwritable is said once, not at every change
        if (!_failing)
        {
            _log.Error($"Preferences could not be saved: {failed.Message}");
            DataNotices.Post(_folder, DataNotices.SaveFailed);
        }
        _failing = true;
    }
}

/// <summary>The preference file's text: one JSON object of whole numbers, written without spaces.</summary>
public static class PreferenceFile
{
    /// <summary>What a file gave: its whole numbers, the members kept as they are, and why it counts as damaged (null: it does not).</summary>
    public sealed record Result(Dictionary<string, int> Values, Dictionary<string, byte[]> Foreign, string? Damage);

    /// <summary>
    /// Every member whose value is a whole number (clamped to 32 bits); other members kept raw. Only a file that
    /// gives no whole number although something is there, or that breaks off before its object ends, is damaged.
    /// </summary>
    public static Result Read(ReadOnlySpan<byte> bytes)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var foreign = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true });
        bool complete = false;
        string? error = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return new Result(values, foreign, "it holds no object");
            // what follows the object's end is never read: bytes after it are no reason to lose the values
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var key = reader.GetString()!;
                reader.Read();
                long start = reader.TokenStartIndex;
                if (reader.TokenType == JsonTokenType.Number && WholeNumber(ref reader) is { } v)
                {
                    values[key] = v;
                    foreign.Remove(key);
                    continue;
                }
                reader.Skip();
                foreign[key] = bytes[(int)start..(int)reader.BytesConsumed].ToArray();
                values.Remove(key);
            }
            complete = reader.TokenType == JsonTokenType.EndObject;
        }
        // invalid UTF-8 in a name is found only when it is turned into text
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { error = ex.Message; }
        if (!complete) return new Result(values, foreign, error ?? "it ends before its object does");
        return new Result(values, foreign, values.Count == 0 && foreign.Count > 0 ? "it holds no whole number" : null);
    }

    private static int? WholeNumber(ref Utf8JsonReader reader)
    {
        if (reader.TryGetInt32(out int i)) return i;
        if (reader.TryGetInt64(out long l)) return (int)Math.Clamp(l, int.MinValue, int.MaxValue);
        if (reader.TryGetDouble(out double d) && double.IsFinite(d) && d == Math.Floor(d))
            return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
        return null;
    }

    /// <summary>The values in order, then the kept members; the same bytes the plain serializer wrote for the values alone.</summary>
    /// <summary>
    /// A change and a write, once, on a warm-up worker: the first level end compiled both in its frame (the change's
    /// list walked through its interface, an empty one too, the writer's name checks), about 6 ms.
    /// </summary>
    public static void Warm()
    {
        IEnumerable<KeyValuePair<string, int>> set = new List<KeyValuePair<string, int>> { new("Warm-up", 1) };
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in set) values[k] = v;
        // a change that only deletes walks an empty array of pairs and an array of keys
        IEnumerable<KeyValuePair<string, int>> none = [];
        foreach (var (k, v) in none) values[k] = v;
        IEnumerable<string> delete = ["Warm-up"];
        foreach (var k in delete) values.Remove(k);
        // keys and paths of every length the game's take: the writer's character checks and the path searches go
        // through vector code of a width chosen by the length, each compiled at its first use on this machine
        for (int n = 2; n <= 128; n *= 2)
        {
            values[new string('w', n)] = n;
            _ = AtomicFile.TempPathOf(System.IO.Path.Combine(System.IO.Path.GetTempPath(), new string('w', n), FilePreferenceStore.FileName), Environment.ProcessId);
        }
        Write(values, new Dictionary<string, byte[]>(StringComparer.Ordinal));
    }

    public static byte[] Write(IReadOnlyDictionary<string, int> values, IReadOnlyDictionary<string, byte[]> foreign)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values) w.WriteNumber(k, v);
            foreach (var (k, raw) in foreign)
            {
                if (values.ContainsKey(k)) continue;
                w.WritePropertyName(k);
                w.WriteRawValue(raw, skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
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

    /// <summary>True while a process of that id runs.</summary>
    public static bool IsRunning(int pid)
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
