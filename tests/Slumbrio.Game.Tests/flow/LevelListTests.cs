/*
 * Plays the real game through its level list and checks the bed pictures, the finished marks and
 * the preference behind those marks. Each test starts a new harness with the picture store
 * emptied, then opens the list by tapping its label. Pictures and marks are read from the
 * components on the selection menu. The last test works on the preference alone, without opening
 * the list.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

/// <summary>The level list: a picture of every bed, taken once from its model, and a mark on the beds finished here.</summary>
[Collection(GameSingletons.Name)]
public sealed class LevelListTests : IDisposable
{
    private readonly GameHarness _game;

    public LevelListTests()
    {
        // The pictures are held by the class, beyond a single game, so they are dropped before the
        // harness starts; otherwise a test could be served those of an earlier one.
        BedPictures.Forget();
        _game = new GameHarness();
    }

    public void Dispose() => _game.Dispose();

    private List<UiImage> Pictures() => _game.Engine.FindIncludingInactive("SelectionMenu")!.GetComponent<BedPictures>()!.images;

    private bool[] MarksShown() => _game.Engine.FindIncludingInactive("SelectionMenu")!.GetComponent<FinishedMarks>()!
        .marks.Select(m => m.ActiveSelf).ToArray();

    private void OpenLevels()
    {
        _game.Tap("Levels", 10);
        _game.Host.Frames(2);
    }

    [Fact]
    public void Every_bed_gets_its_picture_once_and_the_studios_are_taken_down()
    {
        OpenLevels();

        var pictures = Pictures();
        Assert.Equal(5, pictures.Count);
        Assert.All(pictures, p => Assert.NotNull(p.Texture));
        Assert.Equal(5, pictures.Select(p => p.Texture).Distinct().Count());
        Assert.All(pictures, p => Assert.Equal(ColorF.White, p.Color));
        Assert.DoesNotContain(_game.Engine.FindAll<Camera>(), c => c.SceneObject.Name == "Portrait Camera");
        Assert.Null(_game.Engine.FindIncludingInactive("Bed Portrait 0"));

        // after a reload the pictures come back without another studio
        var first = pictures.Select(p => p.Texture).ToList();
        _game.Engine.LoadScene(_game.Engine.ActiveSceneName);
        _game.Host.Frames(3);
        OpenLevels();
        // Comparing with the textures from before the reload shows that they were kept, in the
        // same order, and not taken again.
        Assert.Equal(first, Pictures().Select(p => p.Texture));
    }

    [Fact]
    public void A_finished_bed_is_marked_and_the_save_files_keep_their_bytes()
    {
        OpenLevels();
        Assert.All(MarksShown(), Assert.False);
        _game.Host.TapText("Back");
        _game.Host.Frames(2);

        _game.Tap("Play", 10);
        _game.PlayToConfetti();
        _game.Tap("Confetti!", 5);
        _game.Tap("Next", 10);
        OpenLevels();

        Assert.Equal(new[] { true, false, false, false, false }, MarksShown());
        // Bed 0 is bit 0, so finishing only the first bed stores 1.
        Assert.Equal(1, _game.Engine.Prefs.GetInt(PrefKeys.FinishedBeds));
        // the bed list's record is a preference of its own: the saves hold what they always held
        Assert.Equal(
            new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0, 4, 0x4D, 0x51, 0x3D, 0x3D, 0x0B },
            File.ReadAllBytes(Path.Combine(_game.DataFolder, "Level.save")));
        // Sorted because the directory listing has no guaranteed order. The finished beds must not
        // add a save file of their own.
        Assert.Equal(new[] { "Coins.save", "Level.save" }, Directory.GetFiles(_game.DataFolder, "*.save").Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// 0b10010 has bits 1 and 4 set. The rows with -1 have all 32 bits set, and C# takes a shift by
    /// -1 as a shift by 31, so an unguarded bit test would wrongly report both beds as finished.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0b10010, 1, true)]
    [InlineData(0b10010, 4, true)]
    [InlineData(0b10010, 0, false)]
    [InlineData(-1, 31, false)]
    [InlineData(-1, -1, false)]
    public void The_record_holds_one_bit_a_bed(int stored, int bed, bool finished)
    {
        var prefs = _game.Engine.Prefs;
        prefs.SetInt(PrefKeys.FinishedBeds, stored);
        Assert.Equal(finished, FinishedBeds.Has(prefs, bed));
        FinishedBeds.Mark(prefs, bed);
        bool recordable = bed is >= 0 and < FinishedBeds.MaxBeds;
        Assert.Equal(recordable, FinishedBeds.Has(prefs, bed));
        // The shift binds before the or: 0b10010 with bed 0 becomes 0b10011, and with bed 1 stays
        // as it is. A bed outside the range leaves the number untouched.
        Assert.Equal(recordable ? stored | 1 << bed : stored, prefs.GetInt(PrefKeys.FinishedBeds));
    }
}
