/*
 * Checks through the full game that a bed's content is created only when that bed is going to be
 * played, both with the saved level and in random mode. BuiltBeds reads the state from the scene,
 * and the tests compare it before and after a bed is chosen.
 */
using Slumbrio.Game.Scenes;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

/// <summary>A main scene load builds the bed it will play and no other; another bed is built when it is asked for.</summary>
[Collection(GameSingletons.Name)]
public class BedsOnDemandTests
{
    /// <summary>
    /// Each bed has a root object from the start, possibly inactive; a bed counts as built once its
    /// root has children.
    /// </summary>
    private static int[] BuiltBeds(GameHarness game) =>
        Enumerable.Range(0, BedContent.Styles.Count)
            .Where(i => game.Engine.FindIncludingInactive($"Bed {i} {BedContent.Styles[i].Name}")!.Transform.ChildCount > 0).ToArray();

    [Fact]
    public void The_scene_holds_only_the_saved_bed_until_another_is_chosen()
    {
        using var game = new GameHarness();
        game.WaitForLabel("Play");
        Assert.Equal(new[] { 0 }, BuiltBeds(game));

        // the player closes the start-up's advertisement first
        game.Tap("Levels");
        game.Host.Frames(30);
        game.Tap("Sky cabin");
        game.Host.Frame();
        Assert.Equal(new[] { 0, 2 }, BuiltBeds(game));
        Assert.True(LevelManager.Instance!.levels[2].ActiveInHierarchy);
        Assert.True(ActivityManager.Instance!.bedActivities[2].bedActivities.Count > 0);
    }

    [Fact]
    public void In_random_mode_only_the_drawn_bed_is_built()
    {
        using var game = new GameHarness();
        game.WaitForLabel("Play");
        GameSaver.Save(game.Engine, SaveNames.RandomLevel, 1);
        // The load count is taken before the reload, so the wait ends on the new scene and not on
        // the old one's Play label.
        int loads = game.Engine.SceneLoads;
        game.Engine.ReloadScene();
        game.Host.RunUntil(() => game.Engine.SceneLoads > loads, 5f);
        game.WaitForLabel("Play");
        Assert.Empty(BuiltBeds(game));

        game.Tap("Play");
        game.Host.Frames(2);
        // The drawn level is random, so the expected bed is read from LevelManager and not fixed
        // in the test.
        var drawn = LevelManager.Instance!.currentLevel;
        Assert.Equal(new[] { drawn }, BuiltBeds(game));
        Assert.True(LevelManager.Instance.levels[drawn].ActiveInHierarchy);
    }
}
