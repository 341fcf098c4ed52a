using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Named save files in the data folder: a remoting object stream whose one root string is the Base64 of the
/// value's UTF-8 JSON. Nothing is cached; every load reads the file afresh, except a value whose save failed,
/// which is kept until a save into its folder works.
/// </summary>
public static class GameSaver
{
    public const string Extension = ".save";

    /// <summary>Far above anything the game saves (a number, a one-field record).</summary>
    public const long MaxFileBytes = 64 * 1024;

    public const string SaveFailedLine = "Progress could not be saved";

    // Per data folder: values not yet known to be on disk (a write on its way, or one that failed), by full path,
    // newest value only. Load reads them before the file, so the run goes on with what the player has; every later
    // save into that folder tries the failed ones again.
    private sealed class Unsaved
    {
        public readonly Dictionary<string, byte[]> Values = new(StringComparer.Ordinal);
        // paths whose last write failed, with the value that failed (retried while it is still the newest)
        public readonly Dictionary<string, byte[]> Failed = new(StringComparer.Ordinal);
        // files that exist but could not be opened (permissions, an I/O error): never written over in this run,
        // their values live in memory only
        public readonly HashSet<string> Held = new(StringComparer.Ordinal);
        public bool Failing;
        public int Failures;
    }

    private static readonly Dictionary<string, Unsaved> s_unsaved = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>Goes up by one each time saving into the folder starts to fail (first time, or after a success).</summary>
    public static int FailureCount(string dataFolder)
    {
        lock (s_lock) return s_unsaved.TryGetValue(FolderKey(dataFolder), out var u) ? u.Failures : 0;
    }

    /// <summary>
    /// True while some value of the folder is kept only in memory because its file could not be written (a write
    /// still on its way does not count: its report says how it went).
    /// </summary>
    public static bool HasUnsaved(string dataFolder)
    {
        lock (s_lock) return s_unsaved.TryGetValue(FolderKey(dataFolder), out var u) && u.Failed.Keys.Any(p => !u.Held.Contains(p));
    }

    /// <summary>
    /// Writes the value under the name in the engine's data folder, after every write asked for before it (see
    /// <see cref="OrderedWriter"/>: at once, or on the host's writer). A write that fails (read-only folder, full
    /// disk, a folder in the file's place) never reaches the caller: it is logged once, kept in memory and written
    /// again by the next save into the folder.
    /// </summary>
    public static void Save<T>(Engine engine, string saveName, T saveData)
    {
        var path = PathOf(engine, saveName);
        var base64 = Convert.ToBase64String(JsonSerializer.SerializeToUtf8Bytes(saveData, TypeInfo<T>()));
        var bytes = Encode(base64);
        var writes = new List<(string Path, byte[] Bytes)>();
        Unsaved unsaved;
        lock (s_lock)
        {
            var folder = FolderKey(Path.GetDirectoryName(path)!);
            if (!s_unsaved.TryGetValue(folder, out unsaved!)) s_unsaved[folder] = unsaved = new Unsaved();
            unsaved.Values[path] = bytes;
            if (!unsaved.Held.Contains(path)) writes.Add((path, bytes));
            // what failed before goes again, unless a newer value of it is already on its way
            foreach (var (p, failed) in unsaved.Failed)
                if (p != path && !unsaved.Held.Contains(p) && unsaved.Values.TryGetValue(p, out var newest) && newest == failed)
                    writes.Add((p, failed));
        }
        foreach (var (p, b) in writes)
            engine.Services.Writes.Write(p, b, failed => Wrote(engine, unsaved, p, b, failed));
    }

    // A write's report, on the engine's thread.
    private static void Wrote(Engine engine, Unsaved unsaved, string path, byte[] bytes, Exception? failed)
    {
        lock (s_lock)
        {
            if (failed == null)
            {
                // a newer value asked for meanwhile stays until its own write lands
                if (unsaved.Values.TryGetValue(path, out var newest) && newest == bytes) unsaved.Values.Remove(path);
                if (unsaved.Failed.TryGetValue(path, out var old) && (old == bytes || !unsaved.Values.ContainsKey(path))) unsaved.Failed.Remove(path);
                if (!unsaved.Failed.Keys.Any(p => !unsaved.Held.Contains(p))) unsaved.Failing = false;
                return;
            }
            unsaved.Failed[path] = bytes;
            // Logged once while saving keeps failing; a success in between makes the next failure news again.
            if (unsaved.Failing) return;
            unsaved.Failing = true;
            unsaved.Failures++;
        }
        engine.Log.Error(SaveFailedLine + ": " + failed.Message);
    }

    private static string FolderKey(string folder) => Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);

    /// <summary>
    /// The value saved under the name, or the type's default when there is none or it cannot be read. A file that
    /// is there but holds no value (damaged, empty, a folder, a FIFO) is set aside under a new name first, so no
    /// later save overwrites it; one that cannot be opened at all is left alone and held: saves of it stay in memory.
    /// Either is logged once and posted to <see cref="DataNotices"/> for the player.
    /// </summary>
    public static T? Load<T>(Engine engine, string saveName)
    {
        var path = PathOf(engine, saveName);
        var folder = FolderKey(Path.GetDirectoryName(path)!);
        lock (s_lock)
            if (s_unsaved.TryGetValue(folder, out var unsaved) && unsaved.Values.TryGetValue(path, out var kept))
                return Decode<T>(kept, out _);
        // Whatever sits at the path — a link to nowhere, a folder, a FIFO, a device, a huge file — is never read
        // as a value.
        var bytes = BoundedFile.TryRead(path, MaxFileBytes, out var why, out var refusal);
        if (bytes == null)
        {
            if (refusal == ReadRefusal.Unreadable) Hold(engine, saveName, path, why!);
            else if (refusal == ReadRefusal.NotAFile) PutAside(engine, saveName, path, why!);
            return default;
        }
        var value = Decode<T>(bytes, out var damage);
        if (damage != null) PutAside(engine, saveName, path, damage);
        else Release(path);
        return value;
    }

    /// <summary>
    /// Reads a save file as it is, setting nothing aside and holding nothing (for tools that watch a data folder):
    /// false when something is there that holds no value.
    /// </summary>
    public static bool TryPeek<T>(string path, out T? value)
    {
        value = default;
        var bytes = BoundedFile.TryRead(path, MaxFileBytes, out _, out var refusal);
        if (bytes == null) return refusal == ReadRefusal.Missing;
        value = Decode<T>(bytes, out var damage);
        return damage == null;
    }

    private static T? Decode<T>(byte[] bytes, out string? damage)
    {
        damage = null;
        var info = TypeInfo<T>();
        try
        {
            using var file = new MemoryStream(bytes, writable: false);
            var text = ReadRootString(file);
            var json = Encoding.UTF8.GetString(Convert.FromBase64String(text));
            return JsonSerializer.Deserialize(json, info);
        }
        catch (Exception ex)
        {
            // Damaged or foreign content reads as "nothing saved".
            damage = ex.Message;
            return default;
        }
    }

    /// <summary>
    /// Makes the serializer's description of every saved kind of value and writes and reads one of each in memory,
    /// so the first level end's save (about 8 ms) and the next bed's first read of a file (about 7 ms: the file
    /// format's decoder) compile nothing in their frames. Safe on any thread.
    /// </summary>
    public static void Warm()
    {
        RoundTrip(0);
        RoundTrip(new CoinSystem());

        static void RoundTrip<T>(T value) =>
            Decode<T>(Encode(Convert.ToBase64String(JsonSerializer.SerializeToUtf8Bytes(value, TypeInfo<T>()))), out _);
    }

    // A kind of value the game never saves is a mistake in the code, not damaged content: said at once.
    private static JsonTypeInfo<T> TypeInfo<T>() =>
        SaveJson.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new NotSupportedException($"'{typeof(T).Name}' is not a saved kind of value: list it in SaveJson.");

    private static void PutAside(Engine engine, string saveName, string path, string why)
    {
        var file = Path.GetFileName(path);
        var kept = SetAside.Move(path, DateTime.UtcNow, out var moveWhy);
        if (kept == null)
        {
            // not even a rename works: leave it where it is and write nothing over it
            Hold(engine, saveName, path, $"{why}; it could not be moved aside either: {moveWhy}");
            return;
        }
        engine.Log.Error($"{file} could not be read ({why}); it was kept as {kept}");
        DataNotices.Post(engine.DataFolder, $"Your {SaveNames.Describe(saveName)} could not be read; the old file was kept as {kept}");
    }

    private static void Hold(Engine engine, string saveName, string path, string why)
    {
        lock (s_lock)
        {
            var folder = FolderKey(Path.GetDirectoryName(path)!);
            if (!s_unsaved.TryGetValue(folder, out var unsaved)) s_unsaved[folder] = unsaved = new Unsaved();
            if (!unsaved.Held.Add(path)) return;
        }
        engine.Log.Error($"{Path.GetFileName(path)} could not be read ({why}); it is left as it is and this run keeps its {SaveNames.Describe(saveName)} in memory");
        DataNotices.Post(engine.DataFolder, $"Your {SaveNames.Describe(saveName)} could not be read; the file was left as it is");
    }

    // A held file that reads again (its permissions mended) is the game's to write once more.
    private static void Release(string path)
    {
        lock (s_lock)
            if (s_unsaved.TryGetValue(FolderKey(Path.GetDirectoryName(path)!), out var unsaved) && !unsaved.Values.ContainsKey(path))
                unsaved.Held.Remove(path);
    }

    /// <summary>Where a name is stored: the data folder, "/", the name, ".save".</summary>
    public static string PathOf(Engine engine, string saveName)
    {
        ArgumentException.ThrowIfNullOrEmpty(saveName);
        // Names are the game's own constants; refuse anything that would leave the data folder.
        if (saveName.IndexOfAny(['/', '\\', '\0']) >= 0 || saveName is "." or "..")
            throw new ArgumentException($"\"{saveName}\" is not a plain save name.", nameof(saveName));
        return engine.DataFolder + "/" + saveName + Extension;
    }

    /// <summary>Header, one string record with id 1 holding the text, end of message.</summary>
    internal static byte[] Encode(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var buf = new byte[17 + 1 + 4 + 5 + bytes.Length + 1];
        int o = 0;
        buf[o++] = 0;                                                  // SerializedStreamHeader
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(o), 1); o += 4;   // root id
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(o), -1); o += 4;  // header id
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(o), 1); o += 4;   // major version
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(o), 0); o += 4;   // minor version
        buf[o++] = 6;                                                  // BinaryObjectString
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(o), 1); o += 4;   // object id
        for (uint n = (uint)bytes.Length; ; n >>= 7)
        {
            if (n < 0x80) { buf[o++] = (byte)n; break; }
            buf[o++] = (byte)(n | 0x80);
        }
        bytes.CopyTo(buf, o); o += bytes.Length;
        buf[o++] = 11;                                                 // MessageEnd
        return buf.AsSpan(0, o).ToArray();
    }

    internal static string ReadRootString(Stream stream)
    {
        var root = NrbfDecoder.Decode(stream, leaveOpen: true);
        if (root.RecordType != SerializationRecordType.BinaryObjectString || root is not PrimitiveTypeRecord<string> text)
            throw new InvalidDataException("The root object is not a string.");
        // Nothing may follow the end of the message.
        if (stream.Position != stream.Length) throw new InvalidDataException("Extra bytes after the stream.");
        return text.Value;
    }
}
