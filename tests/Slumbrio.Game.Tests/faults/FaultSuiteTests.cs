using Slumbrio.FaultSuite;
using Slumbrio.Game.Tests.Support;

namespace Slumbrio.Game.Tests.Faults;

/// <summary>The standing fault suite at test size; the tool in tools/Slumbrio.FaultSuite runs it at full size.</summary>
[Collection(GameSingletons.Name)]   // the fuzzer reads pictures through a gallery
public class FaultSuiteTests
{
    [Fact]
    public void Two_thousand_damaged_files_give_defaults_or_sound_values_and_no_exception_escapes()
    {
        var result = Fuzz.Run(2000, seed: 14);
        Assert.True(result.Escaped.Count == 0, result.ToString());
        // no negative wallet, no wrapped number, the known keys read beside a foreign one and written back with it
        Assert.True(result.WrongValues.Count == 0, result.ToString());
        Assert.True(result.Defaults > 1000, result.ToString());
    }
}

/// <summary>
/// The kill test at test size: it starts the saving child and reads the files back through the game's loaders
/// into a host of its own, building no game component, so it runs beside the game's own tests.
/// </summary>
public class SaveKillTests
{
    [Fact]
    public void Fifty_kills_in_mid_save_leave_every_file_at_its_last_or_previous_value()
    {
        if (!OperatingSystem.IsLinux()) return;
        var result = KillTest.Run(50, seed: 14);
        Assert.True(result.Failures.Count == 0, result.ToString());
        Assert.True(result.LastRound > 50, result.ToString());
    }
}

/// <summary>The real game's part of the kill test; it only starts processes, so it runs beside the game's own tests.</summary>
public class GameKillTests
{
    [Fact]
    public void The_real_game_killed_at_level_ends_and_in_picture_writes_restarts_with_its_day_bed_and_coins_agreeing()
    {
        if (!OperatingSystem.IsLinux()) return;
        var result = GameKill.Run(4, seed: 14, workers: 2);
        Assert.True(result.Failures.Count == 0, result.ToString());
        Assert.Equal(4, result.Kills);
        Assert.Equal((0, 0, 0), (result.Damaged, result.Leftovers, result.DaysBehind));
    }
}
