/*
 * Pins down how GameSaver turns a value into a .save file and back, byte for byte, and what a load
 * gives when the file is missing, damaged or no ordinary file. A value becomes JSON, then Base64,
 * then the single string of a .NET binary formatter stream. The helpers build such streams by
 * hand, so the expected bytes do not come from the code under test. Later tests cover failed
 * writes: the value is kept in memory for its data folder, loads answer from it, and a later save
 * that works writes it out.
 */
using System.Text;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Saving;

public sealed class GameSaverTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a host of its
    /// own and Dispose closes it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Must match the path GameSaver derives from a name, as tests plant files here and expect Load
    /// to find them.
    /// </summary>
    private string FileOf(string name) => Path.Combine(_host.DataFolder, name + ".save");

    /// <summary>
    /// The 17 bytes before the root record: a zero record type, then four little-endian integers,
    /// namely root id 1, header id -1, major version 1 and minor version 0.
    /// </summary>
    private static readonly byte[] Header = [0x00, 0x01, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0, 0, 0, 0, 0, 0, 0];

    private static byte[] Stream(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Builds a string record: type 6, object id 1 to match the root id in Header, a length, then
    /// the characters. The length is written as one byte, which is a valid prefix only up to 127
    /// characters; longer texts need the multi-byte form that GameSaver.Encode produces.
    /// </summary>
    private static byte[] StringRecord(string text)
    {
        var b = Encoding.ASCII.GetBytes(text);
        return Stream([0x06, 0x01, 0, 0, 0, (byte)b.Length], b);
    }

    [Fact]
    public void Level_three_is_the_28_byte_file_and_reads_back()
    {
        // The number 3 is the JSON text 3, which is Mw== in Base64. That gives 17 header bytes, 5
        // for record type and id, 1 for the length, 4 characters and the end byte 0x0B: 28 in all.
        GameSaver.Save(_host.Engine, "Level", 3);

        Assert.Equal(Convert.FromHexString("0001000000FFFFFFFF010000000000000006010000000" + "44D773D3D0B"), File.ReadAllBytes(FileOf("Level")));
        Assert.Equal(3, GameSaver.Load<int>(_host.Engine, "Level"));
    }

    [Fact]
    public void Coin_wallet_is_the_40_byte_file_and_reads_back()
    {
        GameSaver.Save(_host.Engine, "Coins", new CoinSystem());

        var bytes = File.ReadAllBytes(FileOf("Coins"));
        // The Base64 text decodes to {"coins":25}, so a new CoinSystem starts with 25 coins. Its
        // 12 bytes become 16 characters, and 17 + 5 + 1 + 16 + 1 gives the 40 bytes checked next.
        Assert.Equal(Stream(Header, StringRecord("eyJjb2lucyI6MjV9"), [0x0B]), bytes);
        Assert.Equal(40, bytes.Length);
        Assert.Equal(25, GameSaver.Load<CoinSystem>(_host.Engine, "Coins")!.coins);
    }

    private sealed record NotASavedKind(int Value);

    [Fact]
    public void A_kind_of_value_the_game_does_not_list_is_refused_at_once_instead_of_reading_as_nothing_saved()
    {
        Assert.Throws<NotSupportedException>(() => GameSaver.Save(_host.Engine, "Odd", new NotASavedKind(1)));
        Assert.False(File.Exists(FileOf("Odd")));
        // A readable file has to exist for the second half: the load must throw because of the
        // requested type, not return a default because nothing was there.
        GameSaver.Save(_host.Engine, "Odd", 5);
        Assert.Throws<NotSupportedException>(() => GameSaver.Load<NotASavedKind>(_host.Engine, "Odd"));
    }

    [Fact]
    public void Nothing_saved_reads_as_the_default()
    {
        // With no file, a value type gives its default, 0, and a class gives null, so callers can
        // tell a missing wallet from one holding 0 coins but cannot tell a missing level from
        // level 0.
        Assert.Equal(0, GameSaver.Load<int>(_host.Engine, "Level"));
        Assert.Equal(0, GameSaver.Load<int>(_host.Engine, "RandomLevel"));
        Assert.Null(GameSaver.Load<CoinSystem>(_host.Engine, "Coins"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Integers_round_trip(int value)
    {
        GameSaver.Save(_host.Engine, "Level", value);
        Assert.Equal(value, GameSaver.Load<int>(_host.Engine, "Level"));
    }

    [Fact]
    public void Saving_two_then_one_leaves_one_and_no_temporary_file()
    {
        GameSaver.Save(_host.Engine, "Level", 2);
        GameSaver.Save(_host.Engine, "Level", 1);

        Assert.Equal(1, GameSaver.Load<int>(_host.Engine, "Level"));
        // The length shows that the second save replaced the first: appending would have left 56
        // bytes. The *.tmp search then shows that no half-way file stays behind in the data
        // folder.
        Assert.Equal(28, new FileInfo(FileOf("Level")).Length);
        Assert.Empty(Directory.GetFiles(_host.DataFolder, "*.tmp"));
    }

    /// <summary>
    /// The length prefix holds seven bits a byte, lowest first, with the top bit set while more
    /// follow. For 300, the low seven bits are 44, stored as 0xAC, and the remaining 2 is stored as
    /// 0x02. The rows 127 and 128 sit on either side of the step from one byte to two.
    /// </summary>
    [Theory]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(300, new byte[] { 0xAC, 0x02 })]
    [InlineData(16384, new byte[] { 0x80, 0x80, 0x01 })]
    public void Long_strings_take_a_longer_length_prefix(int length, byte[] prefix)
    {
        var text = new string('A', length);
        var bytes = GameSaver.Encode(text);

        // The prefix starts at offset 22, after the 17 header bytes, the record type and the
        // four-byte id. A 300-character text therefore gives 22 + 2 + 300 + 1 = 325 bytes.
        Assert.Equal(prefix, bytes.AsSpan(22, prefix.Length).ToArray());
        Assert.Equal(22 + prefix.Length + length + 1, bytes.Length);
        Assert.Equal(0x0B, bytes[^1]);
    }

    [Fact]
    public void A_record_with_a_long_text_reads_back_through_the_two_byte_prefix()
    {
        // 128 bytes of Base64 needs 96 bytes of JSON.
        var raw = GameSaver.Encode(Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"coins\":7" + new string(' ', 85) + "}")));
        // Checks the test's own input first: {"coins":7 is 10 bytes, the 85 spaces and the brace
        // make 96, and Base64 turns that into 128 characters, the shortest text with a two-byte
        // prefix. The spaces are legal JSON padding and leave the value at 7.
        Assert.Equal([0x80, 0x01], raw.AsSpan(22, 2).ToArray());
        File.WriteAllBytes(FileOf("Coins"), raw);

        Assert.Equal(7, GameSaver.Load<CoinSystem>(_host.Engine, "Coins")!.coins);
    }

    /// <summary>
    /// Each row breaks one layer of the format: first the stream itself, then the kind of its root,
    /// then the Base64, and then JSON that parses but is no whole number. The last row is a
    /// complete file holding 3 whose major version is 2, so the version alone must be enough to
    /// refuse it.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "header only", Header },
        { "truncated string", Stream(Header, [0x06, 0x01, 0, 0, 0, 0x04, 0x4D, 0x77]) },
        { "no message end", Stream(Header, StringRecord("Mw==")) },
        { "bytes after the end", Stream(Header, StringRecord("Mw=="), [0x0B, 0x00]) },
        { "not a stream", Encoding.ASCII.GetBytes("Mw==") },
        { "plain JSON", Encoding.ASCII.GetBytes("3") },
        // A root that is a boxed int (MemberPrimitiveTyped, type Int32) instead of a string.
        { "number root", Stream(Header, [0x08, 0x08, 0x03, 0, 0, 0], [0x0B]) },
        // A root that is an int array with id 1.
        { "array root", Stream(Header, [0x0F, 0x01, 0, 0, 0, 0x01, 0, 0, 0, 0x08, 0x03, 0, 0, 0], [0x0B]) },
        { "bad Base64", Stream(Header, StringRecord("M!=="), [0x0B]) },
        { "JSON null", Stream(Header, StringRecord("bnVsbA=="), [0x0B]) },
        { "JSON text", Stream(Header, StringRecord(B64("\"three\"")), [0x0B]) },
        { "JSON object", Stream(Header, StringRecord(B64("{\"coins\":3}")), [0x0B]) },
        { "JSON fraction", Stream(Header, StringRecord(B64("3.5")), [0x0B]) },
        { "wrong version", Stream([0x00, 0x01, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x02, 0, 0, 0, 0, 0, 0, 0], StringRecord("Mw=="), [0x0B]) },
    };

    private static string B64(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_integer_file_reads_as_zero_and_is_kept_aside_before_anything_replaces_it(string what, byte[] content)
    {
        File.WriteAllBytes(FileOf("Level"), content);

        // Loading is what moves the damaged file away, so it has to come before the checks on the
        // kept copy. Assert.True is used because it can put the row's name in the failure message.
        Assert.True(0 == GameSaver.Load<int>(_host.Engine, "Level"), what);
        // the old bytes are kept whole under a new name; one line says where, and the player is told
        var kept = Assert.Single(SetAside.CopiesOf(FileOf("Level")));
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.False(File.Exists(FileOf("Level")));
        var line = Assert.Single(_host.LogLines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Level.save could not be read (", line.Text);
        Assert.EndsWith("it was kept as " + Path.GetFileName(kept), line.Text);
        Assert.Equal("Your bed could not be read; the old file was kept as " + Path.GetFileName(kept), DataNotices.Take(_host.DataFolder));
        GameSaver.Save(_host.Engine, "Level", 4);
        Assert.Equal(4, GameSaver.Load<int>(_host.Engine, "Level"));
        // Still one copy after the new save and load: a good file is not set aside, and the
        // earlier copy is not overwritten or removed.
        Assert.Single(SetAside.CopiesOf(FileOf("Level")));
    }

    /// <summary>
    /// The truncated row keeps 30 of the 40 bytes: the prefix at offset 22 promises 16 characters
    /// but only 7 follow. The last row passes the stream and Base64 layers and fails only at the
    /// text, since 0xFF cannot occur in UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedWallets => new()
    {
        { "empty", [] },
        { "truncated", GameSaver.Encode("eyJjb2lucyI6MjV9")[..30] },
        { "array", Stream(Header, StringRecord(B64("[25]")), [0x0B]) },
        { "text coins", Stream(Header, StringRecord(B64("{\"coins\":\"many\"}")), [0x0B]) },
        { "number", Stream(Header, StringRecord(B64("25")), [0x0B]) },
        { "bad UTF-8 JSON", Stream(Header, StringRecord(Convert.ToBase64String([0xFF, 0xFE, 0x7B])), [0x0B]) },
    };

    [Theory]
    [MemberData(nameof(DamagedWallets))]
    public void A_damaged_wallet_reads_as_no_record(string what, byte[] content)
    {
        File.WriteAllBytes(FileOf("Coins"), content);
        Assert.True(GameSaver.Load<CoinSystem>(_host.Engine, "Coins") == null, what);
        // Only the start of the notice is compared, because the end of the kept file's name is
        // chosen when the file is set aside.
        Assert.StartsWith("Your coins could not be read; the old file was kept as Coins.save.unreadable-", DataNotices.Take(_host.DataFolder));
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(SetAside.CopiesOf(FileOf("Coins")))));
    }

    [Fact]
    public void The_file_a_reference_encoder_would_write_is_read()
    {
        // Built byte by byte, independent of our writer: a 16-character root string.
        var file = Stream(Header, StringRecord("eyJjb2lucyI6OTl9"), [0x0B]);
        File.WriteAllBytes(FileOf("Coins"), file);

        Assert.Equal(99, GameSaver.Load<CoinSystem>(_host.Engine, "Coins")!.coins);
    }

    /// <summary>
    /// Both kinds of slash are refused, although a backslash is an ordinary file name character on
    /// Linux, so a name is judged alike on each system. Load must refuse as Save does, or it could
    /// read outside the folder.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../Level")]
    [InlineData("sub/Level")]
    [InlineData("sub\\Level")]
    [InlineData("..")]
    public void Names_that_would_leave_the_data_folder_are_refused(string name)
    {
        Assert.ThrowsAny<ArgumentException>(() => GameSaver.Save(_host.Engine, name, 1));
        Assert.ThrowsAny<ArgumentException>(() => GameSaver.Load<int>(_host.Engine, name));
    }

    [Fact]
    public void Save_files_and_preference_keys_never_share_a_name()
    {
        // The names are also compared with literals, because they are what the files and
        // preferences of existing players are stored under: after a rename, a load would look for
        // a file that is not there and report nothing saved.
        string[] saves = [SaveNames.Level, SaveNames.RandomLevel, SaveNames.Coins];
        string[] prefs = [PrefKeys.Days, PrefKeys.Music, PrefKeys.Sound, PrefKeys.Vibration, PrefKeys.ScreenShotPref];
        Assert.Empty(saves.Intersect(prefs));
        Assert.Equal(["Level", "RandomLevel", "Coins"], saves);
        Assert.Equal(["Days", "Music", "Sound", "Vibration", "_screenShotPref"], prefs);
    }
    [Fact]
    public void A_save_that_cannot_be_written_is_logged_once_kept_and_written_by_the_next_save_that_works()
    {
        // a folder where the file should be: no write, no rename can replace it
        Directory.CreateDirectory(FileOf("Level"));

        GameSaver.Save(_host.Engine, "Level", 5);
        GameSaver.Save(_host.Engine, "Level", 6);
        GameSaver.Save(_host.Engine, "Coins", new CoinSystem { coins = 40 });

        // Two saves of Level have failed by now, yet there is one error line and a failure count
        // of 1: repeated failures do not fill the log.
        Assert.Single(_host.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith(GameSaver.SaveFailedLine + ": ", StringComparison.Ordinal));
        Assert.Equal(6, GameSaver.Load<int>(_host.Engine, "Level"));      // the run goes on with the newest value
        Assert.Equal(40, GameSaver.Load<CoinSystem>(_host.Engine, "Coins")!.coins);
        Assert.Equal(1, GameSaver.FailureCount(_host.DataFolder));
        Assert.True(GameSaver.HasUnsaved(_host.DataFolder));

        Directory.Delete(FileOf("Level"));
        // Saving a different name is enough to write the kept Level as well, now that the folder
        // no longer blocks its path. The file must hold 6, the newer of the two failed values, not
        // 5.
        GameSaver.Save(_host.Engine, "RandomLevel", 1);

        // the save that worked wrote the kept value too
        Assert.False(GameSaver.HasUnsaved(_host.DataFolder));
        Assert.Equal(GameSaver.Encode(Convert.ToBase64String("6"u8.ToArray())), File.ReadAllBytes(FileOf("Level")));

        // failing again after a success is news again
        File.Delete(FileOf("Coins"));
        Directory.CreateDirectory(FileOf("Coins"));
        GameSaver.Save(_host.Engine, "Coins", new CoinSystem { coins = 41 });
        Assert.Equal(2, GameSaver.FailureCount(_host.DataFolder));
        Assert.Equal(2, _host.LogLines.Lines.Count(l => l.Text.StartsWith(GameSaver.SaveFailedLine, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failure_in_one_data_folder_is_not_tried_again_in_another()
    {
        // Both hosts are alive at once in one process, so this shows that kept values are held per
        // data folder. Were they shared, the save in the other folder would retry the 5 and might
        // write it there.
        Directory.CreateDirectory(FileOf("Level"));
        GameSaver.Save(_host.Engine, "Level", 5);

        using var other = new HeadlessHost();
        GameSaver.Save(other.Engine, "Level", 2);

        Assert.Empty(other.LogLines.Lines);
        Assert.False(GameSaver.HasUnsaved(other.DataFolder));
        Assert.Equal(2, GameSaver.Load<int>(other.Engine, "Level"));
    }

    public static TheoryData<string> HostilePaths => new() { "folder", "dangling link", "link loop", "fifo", "link to a fifo", "link to /dev/zero", "too large" };

    /// <summary>Puts something that is no save file at the path.</summary>
    internal static void PlaceHostile(string what, string path)
    {
        // The fifo cases would block a plain open until a writer appears, and /dev/zero never
        // reaches an end, so a reader must look at what the path is before reading. The too large
        // case is one byte over the limit. An unknown name throws, so a mistyped row cannot pass
        // as an empty test.
        switch (what)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".nowhere"); break;
            case "link loop": File.CreateSymbolicLink(path, path); break;
            case "fifo": MakeFifo(path); break;
            case "link to a fifo": MakeFifo(path + ".fifo"); File.CreateSymbolicLink(path, path + ".fifo"); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "too large": File.WriteAllBytes(path, new byte[GameSaver.MaxFileBytes + 1]); break;
            default: throw new ArgumentException(what);
        }
    }

    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        // A failed mkfifo would leave no file at all, and the load would then return the default
        // for the wrong reason.
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [MemberData(nameof(HostilePaths))]
    public async Task Something_other_than_a_save_file_reads_as_the_default_at_once(string what)
    {
        // On other systems the test returns here and passes without checking anything, as mkfifo
        // and /dev/zero cannot be counted on there.
        if (!OperatingSystem.IsLinux()) return;
        PlaceHostile(what, FileOf("Level"));
        PlaceHostile(what, FileOf("Coins"));

        // The loads run on another thread so that one that blocks shows up as a failed assertion
        // after ten seconds instead of hanging the whole test run.
        var read = Task.Run(() => (GameSaver.Load<int>(_host.Engine, "Level"), GameSaver.Load<CoinSystem>(_host.Engine, "Coins")));
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, what + " kept the load waiting");
        Assert.Equal((0, (CoinSystem?)null), await read);
        // moved out of the way (a link as the link itself; one to nowhere hides nothing and is simply replaced),
        // so the next save lands
        Assert.Equal(what == "dangling link" ? 0 : 1, SetAside.CopiesOf(FileOf("Coins")).Length);
        GameSaver.Save(_host.Engine, "Coins", new CoinSystem { coins = 30 });
        Assert.Equal(30, GameSaver.Load<CoinSystem>(_host.Engine, "Coins")!.coins);
        Assert.False(GameSaver.HasUnsaved(_host.DataFolder));
    }
}
