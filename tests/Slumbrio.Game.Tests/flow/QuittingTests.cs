using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

/// <summary>What a run that ends now (the window closed, Quit, a signal) keeps.</summary>
[Collection(GameSingletons.Name)]
public sealed class QuittingTests
{
    [Fact]
    public void Quitting_on_the_level_end_panel_counts_the_day_its_Next_would_have_once()
    {
        using var s = new FlowScene();
        s.Play();
        s.FinishBed();
        s.Host.Seconds(2.1f);
        Assert.True(s.NextLevelButton.ActiveSelf);
        Assert.Equal(1, s.Engine.Prefs.GetInt(PrefKeys.Days));

        s.Engine.NotifyQuitting();
        s.Engine.NotifyQuitting();
        Assert.Equal(2, s.Engine.Prefs.GetInt(PrefKeys.Days));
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
