/*
 * Runs the bed warm-up on a thread-pool thread and fails if any listed singleton reference differs
 * afterwards.
 */
using Slumbrio.Game.Scenes;

namespace Slumbrio.Game.Tests.Scenes;

[Collection(GameSingletons.Name)]
public class BedWarmupTests
{
    private static object?[] Instances() =>
        [LevelManager.Instance, ActivityManager.Instance, BoxOpenController.Instance, GalleryController.instance, UIManager.Instance, MinimumDemo.Instace];

    [Fact]
    public async Task The_warm_up_builds_every_bed_on_a_worker_and_touches_none_of_the_game_s_instances()
    {
        var before = Instances();
        var built = await Task.Run(BedWarmup.Run);

        Assert.Equal(BedContent.Styles.Count, built);
        var after = Instances();
        // Assert.Same compares references, and two nulls match, so an instance unset before must
        // still be unset.
        for (int i = 0; i < before.Length; i++) Assert.Same(before[i], after[i]);
    }
}
