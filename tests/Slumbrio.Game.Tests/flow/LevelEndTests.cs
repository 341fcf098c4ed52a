/*
 * Checks what happens between the end of a bed's last activity and the next day: the wait for the
 * level-end panel, the coin burst, the day count, the saved level and the scene reload. Each test
 * builds a FlowScene with one activity per bed, so a single ActivityEnd finishes the bed. Host
 * time is then advanced to just before and just after a deadline, or well past it, and the panel,
 * the preferences and the build count are read. NextButtonClick leads to the reload, after which
 * Play must be called again.
 */
using System.Numerics;
using Game_Data.Scripts.Gameplay;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

[Collection(GameSingletons.Name)]
public class LevelEndTests
{
    // A step that divides the waits of the level end exactly.
    private const float Step = 1f / 64f;

    private static FlowScene Scene()
    {
        var s = new FlowScene(activitiesPerBed: 1);
        // 1/64 is exact in binary, so 2 s is exactly 128 frames and 0.5 s is 32, with no rounding
        // to blur the frame on which something happens.
        s.Host.Step = Step;
        return s;
    }

    /// <summary>
    /// Call this before the level ends. The burst sits on the panel, which is still switched off,
    /// so its target, template and coin limit are set before the panel is shown.
    /// </summary>
    private static CoinReward AddCoinBurst(FlowScene s)
    {
        var e = s.Engine;
        var flight = e.CreateObject("Flight", s.Panel);
        flight.AddComponent<UiElement>();
        var template = e.CreateObject("Coin", s.Panel);
        template.AddComponent<UiElement>().SizeDelta = new Vector2(40, 40);
        template.SetActive(false);
        var burst = s.Panel.AddComponent<CoinReward>();
        burst.animatedCoinTemplate = template;
        burst.target = flight.Transform;
        burst.maxCoins = 25;
        s.Ui.coinAnimation = burst;
        return burst;
    }

    [Fact]
    public void The_panel_next_button_and_coin_burst_come_exactly_two_seconds_after_the_last_activity()
    {
        using var s = Scene();
        AddCoinBurst(s);
        var flight = s.Panel.FindChild("Flight")!;
        s.Play();
        // Drops the haptics given by Play, so that the single one expected next can only come from
        // ending the activity.
        s.Host.Haptics.Impacts.Clear();

        s.Activities.ActivityEnd();
        Assert.Equal(HapticStrength.Heavy, Assert.Single(s.Host.Haptics.Impacts));
        Assert.Equal("Days : 1", s.DayText.Text);
        // Stops one frame short of two seconds. The panel must still be hidden here and visible
        // after the next frame.
        s.Host.Seconds(2f - Step);
        Assert.False(s.Panel.ActiveSelf);
        Assert.False(s.NextLevelButton.ActiveSelf);
        s.Host.Frame();
        Assert.True(s.Panel.ActiveSelf);
        Assert.True(s.NextLevelButton.ActiveSelf);
        // The flow's 25 coins fly at once (the burst's own start adds its 25 a frame later).
        Assert.Equal(25, flight.Transform.ChildCount);
        // The template is switched off, so the child count alone would also accept copies that
        // were never switched on.
        Assert.Equal(25, Enumerable.Range(0, 25).Count(i => flight.Transform.GetChild(i).SceneObject.ActiveSelf));
    }

    [Fact]
    public void Next_hides_the_panel_on_the_counted_day_stops_animations_and_reloads_half_a_second_later()
    {
        using var s = Scene();
        s.Play();
        s.Activities.ActivityEnd();
        s.Host.Seconds(2f);
        bool completed = false;
        // A probe that needs only 0.1 s: if Next left it running, it would complete during the
        // half second before the reload and set the flag.
        s.Engine.Tweens.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(() => completed = true);
        s.Host.Haptics.Impacts.Clear();

        s.Ui.NextButtonClick();
        Assert.Equal(2, s.Engine.Prefs.GetInt(PrefKeys.Days));
        Assert.False(s.Panel.ActiveSelf);
        Assert.False(s.NextLevelButton.ActiveSelf);
        Assert.Equal(HapticStrength.Heavy, Assert.Single(s.Host.Haptics.Impacts));
        Assert.Equal(0, s.Engine.Tweens.ActiveCount);

        s.Host.Seconds(0.5f - Step);
        // Still the first build after 31 frames; the 32nd brings the second.
        Assert.Equal(1, s.Builds);
        s.Host.Frame();
        Assert.Equal(2, s.Builds);
        Assert.False(completed);
        // The reloaded scene shows the new count as soon as play starts.
        s.Play();
        Assert.Equal("Days : 2", s.DayText.Text);
        Assert.Equal(1, s.ShownBed());
    }

    [Fact]
    public void One_level_end_gives_one_day_and_one_reload_however_often_next_is_tapped()
    {
        using var s = Scene();
        var e = s.Engine;
        // The real button: it hides itself in its own click.
        var button = e.CreateObject("Next Level", s.NextLevelButton);
        button.AddComponent<UiElement>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        button.AddComponent<UiButton>().OnClick.AddListener(s.Ui.NextButtonClick);
        s.Play();
        s.Activities.ActivityEnd();
        s.Host.Seconds(2f);
        // Repeated taps on one spot. The first hides the button, and the later ones must add
        // neither a day nor a reload: the final build count of 2 is the first load plus one
        // reload.
        for (int i = 0; i < 3; i++) s.Host.Tap(540, 960);
        s.Host.Seconds(1f);
        Assert.Equal(2, e.Prefs.GetInt(PrefKeys.Days));
        Assert.Equal(2, s.Builds);
    }

    [Fact]
    public void The_finished_levels_day_is_counted_with_the_bed_so_a_quit_on_the_level_end_panel_keeps_it_and_the_label_keeps_its_timing()
    {
        string folder;
        using (var s = Scene())
        {
            folder = s.Host.DataFolder;
            s.Play();
            s.Activities.ActivityEnd();
            // counted in the store at once, before the bed is saved; the label still reads this day
            Assert.Equal(2, s.Engine.Prefs.GetInt(PrefKeys.Days));
            // Days count from 1 and levels from 0, so one finished bed gives day 2 and level 1.
            Assert.Equal(1, GameSaver.Load<int>(s.Engine, SaveNames.Level));
            Assert.Equal("Days : 1", s.DayText.Text);
            s.Host.Seconds(2f);
            Assert.Equal("Days : 1", s.DayText.Text);
            // Next no longer adds a second day
            s.Ui.NextButtonClick();
            s.Host.Seconds(1f);
            Assert.Equal(2, s.Engine.Prefs.GetInt(PrefKeys.Days));
            s.Play();
            Assert.Equal("Days : 2", s.DayText.Text);
            // the player quits on the level-end panel of the second bed, never tapping Next
            s.Activities.ActivityEnd();
            s.Host.Seconds(2.5f);
            Assert.True(s.Panel.ActiveSelf);
            // A second store opened on the same folder shows what has reached the disk, not just
            // the running engine's memory. Two finished beds give day 3 and level 2.
            var store = new FilePreferenceStore(folder, new Logger());
            Assert.Equal((3, 2), (store.GetInt(PrefKeys.Days), GameSaver.Load<int>(s.Engine, SaveNames.Level)));
        }
    }

    [Fact]
    public void A_day_count_at_the_largest_integer_stays_there()
    {
        // The count is stored before the managers exist. One more day would wrap around to a
        // negative number, so the count must stop at the limit.
        using var s = new FlowScene(activitiesPerBed: 1, before: e => e.Prefs.SetInt(PrefKeys.Days, int.MaxValue));
        s.Play();
        s.Activities.ActivityEnd();
        Assert.Equal(int.MaxValue, s.Engine.Prefs.GetInt(PrefKeys.Days));
    }
}
