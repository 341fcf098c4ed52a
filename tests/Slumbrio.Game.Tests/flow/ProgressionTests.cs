/*
 * Checks which bed and activity are shown, and which progress is stored, as a player moves through
 * the ordered beds and then the random ones. Each test builds a FlowScene, whose before callback
 * can plant saves or preferences that Play then reads. FinishBed or ActivityEnd moves the flow on,
 * and the results are read from the shown objects, the log and the save files. Random draws depend
 * on a seed, so those tests repeat over many seeds to make a lucky pass unlikely.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

[Collection(GameSingletons.Name)]
public class ProgressionTests
{
    [Fact]
    public void A_fresh_install_shows_bed_0_activity_0_and_starts_the_day_counter()
    {
        using var s = new FlowScene();
        // Minus one means that no bed is shown until Play has run.
        Assert.Equal(-1, s.ShownBed());
        s.Play();
        Assert.Equal(0, s.ShownBed());
        Assert.Equal(0, s.ShownActivity(0));
        Assert.Equal(1, s.Engine.Prefs.GetInt(PrefKeys.Days));
        Assert.Equal("Days : 1", s.DayText.Text);
        Assert.True(s.Host.LogLines.Count("CurrentLvel0") == 1);
    }

    [Fact]
    public void A_stored_day_count_of_0_is_kept_because_only_absence_is_replaced()
    {
        // A stored 0 and a missing key must be told apart: a missing key becomes 1, as in the
        // fresh install test, but 0 stays 0.
        using var s = new FlowScene(before: e => e.Prefs.SetInt(PrefKeys.Days, 0));
        s.Play();
        Assert.Equal(0, s.Engine.Prefs.GetInt(PrefKeys.Days));
        Assert.Equal("Days : 0", s.DayText.Text);
    }

    [Fact]
    public void A_finished_activity_stays_for_one_second_then_the_next_one_shows_without_touching_saves()
    {
        using var s = new FlowScene(activitiesPerBed: 3);
        s.Play();
        s.Activities.ActivityEnd();
        // The index moves at once, while the finished activity stays in view until the second is
        // over.
        Assert.Equal(1, s.Activities.currentActivity);
        Assert.Contains(s.Host.LogLines.Lines, l => l.Text == "CurrentActivity1");
        // The two waits bracket the delay: 0.98 seconds is just short of it, and 0.98 + 0.04 =
        // 1.02 is just past it.
        s.Host.Seconds(0.98f);
        Assert.Equal(0, s.ShownActivity(0));
        s.Host.Seconds(0.04f);
        Assert.Equal(1, s.ShownActivity(0));
        // Progress is written at the end of a bed, so finishing the first of three activities must
        // leave no save file behind.
        Assert.False(File.Exists(GameSaver.PathOf(s.Engine, SaveNames.Level)));
        Assert.False(File.Exists(GameSaver.PathOf(s.Engine, SaveNames.RandomLevel)));
        Assert.Equal(1, s.Engine.Prefs.GetInt(PrefKeys.Days));
        Assert.False(s.Host.LogLines.Contains("LevelComplete"));
    }

    // Bed played → Level and RandomLevel saved at its end.
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 2, 0)]
    [InlineData(2, 3, 0)]
    [InlineData(3, 3, 1)]
    public void Finishing_a_bed_saves_the_next_one_or_switches_to_random_beds_after_bed_3(int bed, int level, int random)
    {
        // Row 0 plants no save at all, so it also covers a start without a Level file.
        using var s = new FlowScene(before: e => { if (bed > 0) GameSaver.Save(e, SaveNames.Level, bed); });
        s.Play();
        Assert.Equal(bed, s.ShownBed());
        s.FinishBed();
        // Beds 0 to 2 save their successor. Bed 3 saves 3 again and turns RandomLevel to 1, so
        // from then on Level holds the bed played last instead of the next one.
        Assert.Equal(level, GameSaver.Load<int>(s.Engine, SaveNames.Level));
        Assert.Equal(random, GameSaver.Load<int>(s.Engine, SaveNames.RandomLevel));
        Assert.Equal(0, s.Activities.currentActivity);
        Assert.True(s.Host.LogLines.Count("LevelComplete") == 1);
        Assert.Equal(random == 1, s.Host.LogLines.Contains("RandomLevel"));
    }

    [Fact]
    public void A_bed_of_one_activity_ends_the_level_on_the_first_completion()
    {
        using var s = new FlowScene(activitiesPerBed: 1);
        s.Play();
        s.Activities.ActivityEnd();
        Assert.True(s.Host.LogLines.Count("LevelComplete") == 1);
        Assert.Equal(1, GameSaver.Load<int>(s.Engine, SaveNames.Level));
    }

    // The saved bed is the one played last; the first draw of a run must not deal it again.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_first_random_draw_of_a_run_avoids_the_bed_saved_as_played_last(int saved)
    {
        // One seed could miss the saved bed by chance; with five beds, thirty seeds would very
        // likely hit it if it were not excluded.
        for (int seed = 1; seed <= 30; seed++)
        {
            using var s = new FlowScene(beds: 5, seed: seed, before: e =>
            {
                GameSaver.Save(e, SaveNames.RandomLevel, 1);
                GameSaver.Save(e, SaveNames.Level, saved);
            });
            s.Play();
            Assert.NotEqual(saved, s.ShownBed());
            Assert.Contains("LastLevel" + saved, s.Host.LogLines.Lines.Select(l => l.Text));
        }
    }

    [Fact]
    public void Right_after_the_ordered_run_ends_on_bed_3_the_first_random_bed_is_another_one()
    {
        for (int seed = 1; seed <= 30; seed++)
        {
            // Writes bed 3 only while no Level file exists, so a callback that runs again on the
            // reload cannot replace what the finished bed saved.
            using var s = new FlowScene(beds: 5, seed: seed, before: e => { if (!File.Exists(GameSaver.PathOf(e, SaveNames.Level))) GameSaver.Save(e, SaveNames.Level, 3); });
            s.Play();
            Assert.Equal(3, s.ShownBed());
            s.FinishBed();
            Assert.Equal(1, GameSaver.Load<int>(s.Engine, SaveNames.RandomLevel));
            // the level end reloads the scene in the same run
            s.Engine.ReloadScene();
            s.Host.Frame();
            s.Play();
            Assert.NotEqual(3, s.ShownBed());
            // In random mode the drawn bed is saved when it is shown, which lets the next run
            // avoid it.
            Assert.Equal(s.ShownBed(), GameSaver.Load<int>(s.Engine, SaveNames.Level));
        }
    }

    [Fact]
    public void Random_beds_never_repeat_in_a_run_and_a_run_never_starts_with_bed_0()
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            // RandomLevel is planted without a Level, so no bed is recorded as played last; the
            // first draw must still avoid bed 0.
            using var s = new FlowScene(beds: 4, seed: seed, before: e => GameSaver.Save(e, SaveNames.RandomLevel, 1));
            s.Play();
            int previous = s.ShownBed();
            Assert.NotEqual(0, previous);
            Assert.Equal(previous, GameSaver.Load<int>(s.Engine, SaveNames.Level));
            for (int draw = 0; draw < 12; draw++)
            {
                s.Levels.RandomLevel();
                int now = s.ShownBed();
                // Bed 0 is allowed again here: it is barred from the first draw of the run, not
                // from later ones.
                Assert.InRange(now, 0, 3);
                Assert.NotEqual(previous, now);
                // The activity list always follows the drawn bed.
                Assert.Equal(now, s.Activities.levelIndex);
                Assert.Equal(0, s.ShownActivity(now));
                previous = now;
            }
        }
    }

    [Fact]
    public void Random_mode_with_a_single_bed_plays_bed_0_instead_of_drawing_forever()
    {
        // With one bed there is no other bed to draw, so a draw that insists on a different one
        // could not end; the code logs an error and shows bed 0.
        using var s = new FlowScene(beds: 1, before: e => GameSaver.Save(e, SaveNames.RandomLevel, 1));
        s.Play();
        Assert.Equal(0, s.ShownBed());
        Assert.Equal(0, s.ShownActivity(0));
        Assert.Contains(s.Host.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("at least two beds"));
        // An explicit draw must return as well, not just the one made at the start.
        s.Levels.RandomLevel();
        Assert.Equal(0, s.ShownBed());
    }

    [Theory]
    [InlineData(5)]
    [InlineData(42)]
    [InlineData(-1)]
    public void A_saved_level_outside_the_bed_lists_logs_an_error_and_plays_bed_0(int saved)
    {
        using var s = new FlowScene(before: e => GameSaver.Save(e, SaveNames.Level, saved));
        s.Play();
        Assert.Equal(0, s.ShownBed());
        Assert.Equal(0, s.Activities.levelIndex);
        Assert.Equal(0, s.ShownActivity(0));
        // Exactly two errors name the bad level, and both the shown bed and the activity list fall
        // back to 0 together.
        Assert.Equal(2, s.Host.LogLines.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith($"Level {saved} has no")));
        // Its end moves on from bed 0 as usual.
        s.FinishBed();
        // The next bed follows from the one played, not from the bad save: 42 leads to 1, not to
        // 43.
        Assert.Equal(1, GameSaver.Load<int>(s.Engine, SaveNames.Level));
    }

    [Fact]
    public void Bed_4_chosen_from_the_level_menu_is_shown()
    {
        using var s = new FlowScene();
        s.Ui.OnLevelButtonClick(4);
        // The click comes before the first frame, and this frame lets the managers start with the
        // chosen bed.
        s.Host.Frame();
        Assert.Equal(4, s.ShownBed());
        Assert.Equal(0, s.ShownActivity(4));
    }

    [Fact]
    public void A_level_button_saves_its_bed_before_the_managers_start()
    {
        using var s = new FlowScene();
        s.Ui.OnLevelButtonClick(2);
        // Read before any frame has run, which proves that the click itself writes the save the
        // managers load when they start.
        Assert.Equal(2, GameSaver.Load<int>(s.Engine, SaveNames.Level));
        s.Host.Frame();
        Assert.Equal(2, s.ShownBed());
        Assert.Equal(0, s.ShownActivity(2));
        Assert.Equal(HapticStrength.Medium, Assert.Single(s.Host.Haptics.Impacts));
    }

    [Fact]
    public void The_played_bed_is_destroyed_when_the_scene_unloads()
    {
        using var s = new FlowScene();
        s.Play();
        // Held from before the reload, because the check needs the old bed object and not the one
        // built in its place.
        var bed = s.BedRoots[0];
        s.Engine.ReloadScene();
        s.Host.Frame();
        Assert.True(bed.IsDestroyed);
        // One build for the first load and one for the reload.
        Assert.Equal(2, s.Builds);
    }
}
