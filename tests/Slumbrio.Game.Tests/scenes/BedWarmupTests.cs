using Slumbrio.Game.Scenes;

namespace Slumbrio.Game.Tests.Scenes;

[Collection(GameSingletons.Name)]
public class BedWarmupTests
{
    [Fact]
    public async Task The_warm_up_builds_every_bed_on_a_worker_and_touches_none_of_the_game_s_instances()
    {
        GalleryController.instance = null;
        var built = await Task.Run(BedWarmup.Run);

        Assert.Equal(BedContent.Styles.Count, built);
        Assert.Null(LevelManager.Instance);
        Assert.Null(ActivityManager.Instance);
        Assert.Null(BoxOpenController.Instance);
        Assert.Null(GalleryController.instance);
        Assert.Null(UIManager.Instance);
    }
}
