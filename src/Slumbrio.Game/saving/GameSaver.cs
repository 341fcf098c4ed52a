using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;
using System.Text.Json;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Named save files in the data folder: a remoting object stream whose one root string is the Base64 of the
/// value's UTF-8 JSON. Nothing is cached; every load reads the file afresh.
/// </summary>
public static class GameSaver
{
    public const string Extension = ".save";

    // Default writer settings, plus public fields so plain records like the coin wallet keep their members.
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>Writes the value under the name in the engine's data folder; returns once the file is in place.</summary>
    public static void Save<T>(Engine engine, string saveName, T saveData)
    {
        var path = PathOf(engine, saveName);
        var base64 = Convert.ToBase64String(JsonSerializer.SerializeToUtf8Bytes(saveData, s_json));
        // A temporary file renamed over the old one: a crash mid-write keeps the previous value whole.
        AtomicFile.Write(path, Encode(base64));
    }

    /// <summary>The value saved under the name, or the type's default when there is none or it cannot be read.</summary>
    public static T? Load<T>(Engine engine, string saveName)
    {
        var path = PathOf(engine, saveName);
        if (!File.Exists(path)) return default;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            var text = ReadRootString(file);
            var json = Encoding.UTF8.GetString(Convert.FromBase64String(text));
            return JsonSerializer.Deserialize<T>(json, s_json);
        }
        catch (Exception)
        {
            // Damaged or foreign content reads as "nothing saved".
            return default;
        }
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

    private static string ReadRootString(Stream stream)
    {
        var root = NrbfDecoder.Decode(stream, leaveOpen: true);
        if (root.RecordType != SerializationRecordType.BinaryObjectString || root is not PrimitiveTypeRecord<string> text)
            throw new InvalidDataException("The root object is not a string.");
        // Nothing may follow the end of the message.
        if (stream.Position != stream.Length) throw new InvalidDataException("Extra bytes after the stream.");
        return text.Value;
    }
}
