using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

/// <summary>What a run that ends now (the window closed, Quit, a signal) keeps.</summary>
[Collection(GameSingletons.Name)]
public sealed class QuittingTests
{
    [Fact]
    public void Quitting_on_the_level_end_panel_keeps_the_day_and_the_bed_the_level_end_saved_without_counting_again()
    {
        using var s = new FlowScene();
        s.Play();
        s.FinishBed();
        s.Host.Seconds(2.1f);
        Assert.True(s.NextLevelButton.ActiveSelf);
        int day = s.Engine.Prefs.GetInt(PrefKeys.Days);

        s.Engine.NotifyQuitting();
        s.Engine.NotifyQuitting();
        Assert.Equal(day, s.Engine.Prefs.GetInt(PrefKeys.Days));
        // the next start shows the next bed on its own day
        Assert.Equal(1, GameSaver.Load<int>(s.Engine, SaveNames.Level));
    }

    [Fact]
    public void Quitting_in_the_middle_of_a_bed_changes_no_save()
    {
        using var s = new FlowScene(activitiesPerBed: 3);
        s.Play();
        s.FinishActivity();
        s.Engine.NotifyQuitting();
        Assert.Equal(1, s.Engine.Prefs.GetInt(PrefKeys.Days));
        Assert.False(File.Exists(GameSaver.PathOf(s.Engine, SaveNames.Level)));
    }
}
