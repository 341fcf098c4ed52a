using System.Text;
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.FaultSuite;

/// <summary>
/// Mutates good save, preference and picture files (flipped bits, cut ends, spliced and repeated runs, huge length
/// fields and picture sizes) and hands each to the reader the game uses for it. No exception may escape a reader;
/// what it gives back must be a value of its type or the default.
/// </summary>
public static class Fuzz
{
    public sealed record Result(int Files, int Defaults, int Values, List<string> Escaped, List<string> WrongValues, long PeakMb)
    {
        public override string ToString() =>
            $"{Files} files: {Defaults} read as the default, {Values} as a value, " +
            (Escaped.Count == 0 ? "no exception escaped" : $"{Escaped.Count} exceptions escaped:\n  " + string.Join("\n  ", Escaped.Take(20))) +
            (WrongValues.Count == 0 ? ", every value read was sound" : $"\n{WrongValues.Count} wrong values:\n  " + string.Join("\n  ", WrongValues.Take(20))) +
            $"; peak working set {PeakMb} MB";
    }

    /// <summary>Above this the fuzzer itself uses too much memory (it reads one small file at a time).</summary>
    public const long PeakBoundMb = 400;

    // ForeignPreferences: the game's own preference file with one member of another type added
    private enum Kind { Level, Coins, Preferences, Png, Jpeg, ForeignPreferences }

    private static readonly (string Key, int Value)[] s_known = [("Days", 4), ("Music", 1), ("Sound", 2), ("Vibration", 1), ("_screenShotPref", 7)];

    // the managed heap the fuzzer lets itself grow to before it collects (a full-size picture is 64 MB)
    private const long HeapBound = 160L * 1024 * 1024;

    public static Result Run(int files, int seed, string? folder = null)
    {
        var random = new Random(seed);
        bool ownFolder = folder == null;
        folder ??= Path.Combine(Path.GetTempPath(), "slumbrio-fuzz-" + Guid.NewGuid().ToString("N"));
        var escaped = new List<string>();
        var wrong = new List<string>();
        int defaults = 0, values = 0;
        using var host = new HeadlessHost(folder);
        try
        {
            GalleryController gallery = null!;
            CoinManager wallet = null!;
            host.Scene(e =>
            {
                gallery = e.CreateObject("Gallery").AddComponent<GalleryController>();
                wallet = e.CreateObject("Coins").AddComponent<CoinManager>();
            });
            var pictures = Path.Combine(folder, GalleryPaths.FolderName);
            Directory.CreateDirectory(pictures);
            var seeds = new Dictionary<Kind, byte[]>
            {
                [Kind.Level] = Stream(Convert.ToBase64String("3"u8.ToArray())),
                [Kind.Coins] = Stream(Convert.ToBase64String("{\"coins\":25}"u8.ToArray())),
                [Kind.Preferences] = "{\"Days\":4,\"Music\":1,\"Sound\":2,\"Vibration\":1,\"_screenShotPref\":7}"u8.ToArray(),
                [Kind.Png] = Picture(png: true),
                [Kind.Jpeg] = Picture(png: false),
            };
            seeds[Kind.ForeignPreferences] = seeds[Kind.Preferences];
            var kinds = Enum.GetValues<Kind>();
            for (int i = 0; i < files; i++)
            {
                var kind = kinds[i % kinds.Length];
                var bytes = kind is Kind.Level or Kind.Coins && random.Next(2) == 0
                    ? InnerMutation(kind, random)      // a whole stream around a damaged value
                    : kind == Kind.ForeignPreferences ? WithForeignMember(random)
                    : Mutate(seeds[kind], random);
                try
                {
                    bool gotDefault = kind switch
                    {
                        Kind.Level => ReadSave(folder, SaveNames.Level, bytes, () => GameSaver.Load<int>(host.Engine, SaveNames.Level) == 0),
                        Kind.Coins => ReadSave(folder, SaveNames.Coins, bytes, () => ReadWallet(wallet, host.Engine, i, wrong)),
                        Kind.Preferences => ReadPreferences(folder, bytes, i, wrong),
                        Kind.ForeignPreferences => ReadForeign(folder, bytes, i, wrong),
                        _ => ReadPicture(gallery, pictures, kind == Kind.Png ? "Image.png" : "Image.jpg", bytes),
                    };
                    if (gotDefault) defaults++; else values++;
                }
                catch (Exception ex)
                {
                    escaped.Add($"{kind} #{i}: {ex.GetType().Name}: {ex.Message} (file {Convert.ToHexString(bytes.AsSpan(0, Math.Min(64, bytes.Length)))})");
                    if (escaped.Count >= 100) break;
                }
                // A mutated header can claim a picture of up to the gallery's bound: the decoder allocates tens of
                // megabytes for it before it finds the damage. That garbage lives in the large-object heap, which
                // only a full collection frees, so thousands of them lifted the tool to gigabytes.
                if (kind is Kind.Png or Kind.Jpeg && GC.GetTotalMemory(forceFullCollection: false) > HeapBound)
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                // what the readers told the player; nobody shows it here
                while (DataNotices.Take(folder) != null) { }
                if (wrong.Count >= 100) break;
            }
        }
        finally
        {
            if (ownFolder) try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return new Result(files, defaults, values, escaped, wrong, self.PeakWorkingSet64 / (1024 * 1024));
    }

    // The wallet as the game takes it: a saved balance below zero reads as none.
    private static bool ReadWallet(CoinManager wallet, Engine engine, int i, List<string> wrong)
    {
        bool none = GameSaver.Load<CoinSystem>(engine, SaveNames.Coins) == null;
        wallet.coinSystem = null;
        wallet.HaveCoins();
        if (wallet.coinSystem!.coins < 0) wrong.Add($"Coins #{i}: the wallet holds {wallet.coinSystem.coins}");
        return none;
    }

    // The game's file with one member the store does not read (another type, a fraction, a nested value, a number
    // past 32 bits under another name) somewhere among its own, maybe a byte-order mark before and junk after.
    private static byte[] WithForeignMember(Random random)
    {
        string[] foreign = ["\"Other\":\"s\"", "\"F\":1.5", "\"N\":null", "\"B\":true", "\"O\":{\"a\":[1,2,{\"b\":\"c\"}]}", "\"A\":[]", "\"Big\":1e400", "\"S\":\"\\u00e9\\\"q\""];
        var members = s_known.Select(k => $"\"{k.Key}\":{k.Value}").ToList();
        members.Insert(random.Next(members.Count + 1), foreign[random.Next(foreign.Length)]);
        var text = "{" + string.Join(",", members) + "}";
        var bytes = Encoding.UTF8.GetBytes(text).ToList();
        if (random.Next(3) == 0) bytes.InsertRange(0, [0xEF, 0xBB, 0xBF]);
        if (random.Next(3) == 0) bytes.AddRange(RandomBytes(random, 1 + random.Next(16)));
        return bytes.ToArray();
    }

    private static bool ReadForeign(string folder, byte[] bytes, int i, List<string> wrong)
    {
        File.WriteAllBytes(Path.Combine(folder, FilePreferenceStore.FileName), bytes);
        var prefs = new FilePreferenceStore(folder, new Logger());
        foreach (var (key, value) in s_known)
            if (prefs.GetInt(key) != value) wrong.Add($"Preferences #{i}: {key} read {prefs.GetInt(key)}, not {value}, beside a foreign member (file {Encoding.UTF8.GetString(bytes)})");
        // written back: the foreign member stays, the known keys too (one file in four: each write is flushed to disk)
        if (i % 4 != 0) return false;
        prefs.SetInt(PrefKeys.Music, 2);
        var again = new FilePreferenceStore(folder, new Logger());
        var text = File.ReadAllText(Path.Combine(folder, FilePreferenceStore.FileName));
        if (again.GetInt(PrefKeys.Days) != 4 || again.GetInt(PrefKeys.Music) != 2 || PreferenceFile.Read(Encoding.UTF8.GetBytes(text)).Foreign.Count != 1)
            wrong.Add($"Preferences #{i}: written back as {text}");
        return false;
    }

    private static byte[] InnerMutation(Kind kind, Random random)
    {
        var json = kind == Kind.Level ? "3"u8.ToArray() : "{\"coins\":25}"u8.ToArray();
        var text = random.Next(3) == 0
            ? Encoding.ASCII.GetString(Mutate(Encoding.ASCII.GetBytes(Convert.ToBase64String(json)), random))   // damaged Base64
            : Convert.ToBase64String(Mutate(json, random));                                                    // damaged JSON
        return Stream(text);
    }

    // The save file's record sequence around a root string, written here apart from the game's own writer.
    private static byte[] Stream(string text)
    {
        var body = Encoding.ASCII.GetBytes(text);
        var b = new List<byte> { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0 };
        for (uint n = (uint)body.Length; ; n >>= 7)
        {
            if (n < 0x80) { b.Add((byte)n); break; }
            b.Add((byte)(n | 0x80));
        }
        b.AddRange(body);
        b.Add(11);
        return b.ToArray();
    }

    private static bool ReadSave(string folder, string name, byte[] bytes, Func<bool> loadGivesDefault)
    {
        File.WriteAllBytes(Path.Combine(folder, name + GameSaver.Extension), bytes);
        return loadGivesDefault();
    }

    private static bool ReadPreferences(string folder, byte[] bytes, int i, List<string> wrong)
    {
        File.WriteAllBytes(Path.Combine(folder, FilePreferenceStore.FileName), bytes);
        var prefs = new FilePreferenceStore(folder, new Logger());
        // a whole number written out once in the file reads as itself, or clamped: never wrapped
        var text = Encoding.UTF8.GetString(bytes);
        foreach (var (key, _) in s_known)
        {
            var found = System.Text.RegularExpressions.Regex.Matches(text, "\"" + key + "\"\\s*:\\s*(-?[0-9]+)(?![0-9.eE])");
            if (found.Count != 1 || text.Split("\"" + key + "\"").Length != 2 || !prefs.HasKey(key)) continue;
            var literal = System.Numerics.BigInteger.Parse(found[0].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            var expected = (int)System.Numerics.BigInteger.Clamp(literal, int.MinValue, int.MaxValue);
            if (prefs.GetInt(key) != expected) wrong.Add($"Preferences #{i}: {key} written {literal} read {prefs.GetInt(key)}");
        }
        return !prefs.HasKey(PrefKeys.Days);
    }

    private static bool ReadPicture(GalleryController gallery, string pictures, string name, byte[] bytes)
    {
        var path = Path.Combine(pictures, name);
        File.WriteAllBytes(path, bytes);
        var tex = gallery.LoadTextureFromPath(path);
        if (tex != null && (long)tex.Width * tex.Height > GalleryController.MaxPicturePixels)
            throw new InvalidOperationException($"a {tex.Width} × {tex.Height} picture was decoded past the bound");
        return tex == null;
    }

    private static byte[] Picture(bool png)
    {
        var t = new Texture2D(24, 16, TextureFormat.Rgb24);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++) t.SetPixel(x, y, new ColorF(x / 24f, y / 16f, 0.5f));
        if (png) return t.EncodeToPng();
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(t.Pixels, t.Width, t.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
        return ms.ToArray();
    }

    /// <summary>One to four damaging edits of a copy of the file.</summary>
    public static byte[] Mutate(byte[] original, Random random)
    {
        var b = new List<byte>(original);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            if (b.Count == 0) { b.Add((byte)random.Next(256)); continue; }
            int at = random.Next(b.Count);
            switch (random.Next(9))
            {
                case 0: b[at] ^= (byte)(1 << random.Next(8)); break;                             // a flipped bit
                case 1: b[at] = (byte)random.Next(256); break;                                   // a changed byte
                case 2: b.RemoveRange(at, b.Count - at); break;                                  // cut short
                case 3: b.RemoveRange(at, Math.Min(b.Count - at, 1 + random.Next(8))); break;    // a run dropped
                case 4: b.InsertRange(at, RandomBytes(random, 1 + random.Next(16))); break;      // a run added
                case 5:                                                                          // a run repeated
                {
                    int len = Math.Min(b.Count - at, 1 + random.Next(32));
                    b.InsertRange(at, b.GetRange(at, len));
                    break;
                }
                case 6:                                                                          // a 32-bit field made huge or negative
                {
                    if (at + 4 > b.Count) break;
                    int v = random.Next(3) switch { 0 => int.MaxValue, 1 => -1, _ => 0x10000 + random.Next(1 << 20) };
                    for (int k = 0; k < 4; k++) b[at + k] = (byte)(v >> (8 * (3 - k)));
                    break;
                }
                case 7: b.AddRange(RandomBytes(random, 1 + random.Next(64))); break;             // junk after the end
                case 8:                                                                          // a picture claiming a vast size
                {
                    if (b.Count < 24) break;
                    int side = random.Next(2) == 0 ? 16000 : 4096 + random.Next(60000);
                    for (int k = 0; k < 4; k++) { b[16 + k] = (byte)(side >> (8 * (3 - k))); b[20 + k] = (byte)(side >> (8 * (3 - k))); }
                    break;
                }
            }
        }
        return b.ToArray();
    }

    private static byte[] RandomBytes(Random random, int n)
    {
        var bytes = new byte[n];
        random.NextBytes(bytes);
        return bytes;
    }
}
