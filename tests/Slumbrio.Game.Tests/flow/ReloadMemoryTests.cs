/*
 * Guards against scenes that stay reachable after the main scene is reloaded. It compares the live
 * heap after two reloads with the heap after twenty and allows ten percent of growth.
 */
namespace Slumbrio.Game.Tests.Flow;

[Collection(GameSingletons.Name)]
public class ReloadMemoryTests
{
    /// <summary>What stays reachable once everything that can go is collected.</summary>
    private static long LiveHeap()
    {
        // Finalizers can release further objects, so collecting and waiting are repeated before
        // measuring.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void Reloading_the_main_scene_twenty_times_keeps_no_old_scene_alive()
    {
        using var game = new GameHarness();
        game.WaitForLabel("Play");

        void Reload()
        {
            int loads = game.Engine.SceneLoads;
            game.Engine.ReloadScene();
            // Waits for the load count to rise, since the reload need not be finished when
            // ReloadScene returns.
            game.Host.RunUntil(() => game.Engine.SceneLoads > loads, 5f);
            game.Host.Frames(30);
        }

        // Two reloads first, so that caches filled once count in the baseline and not as growth.
        for (int i = 0; i < 2; i++) Reload();
        long afterTwo = LiveHeap();
        for (int i = 2; i < 20; i++) Reload();
        long afterTwenty = LiveHeap();

        Assert.True(afterTwenty <= afterTwo * 1.10,
            $"live heap {afterTwo / 1024} KB after 2 reloads, {afterTwenty / 1024} KB after 20");
    }
}
