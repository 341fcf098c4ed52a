/*
 * Builds a small scene around a ConfettiModule on a headless host and checks what one tap on its
 * button sets off. The nested Finale class holds the scene and exposes the parts the test reads
 * back. The test then advances host time in steps and asserts between them, so the lengths of its
 * waits are part of what it checks. It runs once with the wall registered in the module and once
 * without.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Activities;

/// <summary>
/// The test reads GalleryController.instance, which is static, and xUnit does not run classes of
/// one collection in parallel with each other.
/// </summary>
[Collection(GameSingletons.Name)]
public class ConfettiModuleTests
{
    private sealed class Finale : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public ConfettiModule Module = null!;
        public UiButton Tap = null!;
        public MeshRenderer Wall = null!;
        public SceneObject Bed = null!;
        public Material Finished = new(ColorF.Hex("#FCE4EA"));
        public float BedAngle;

        public Finale(bool withWall)
        {
            Host.Scene(e =>
            {
                var am = e.CreateObject("ActivityManager").AddComponent<ActivityManager>();
                var counter = e.CreateObject("Coins");
                counter.AddComponent<UiElement>();
                counter.AddComponent<CoinManager>().coinText = counter.AddComponent<UiText>();
                e.CreateObject("Gallery").AddComponent<GalleryController>();

                Bed = e.CreateObject("Bed");
                Wall = Bed.AddComponent<MeshRenderer>();
                Wall.Material = new Material(ColorF.White);
                // The tween writes BedAngle through the setter and starts paused. The test never
                // plays it, so the angle can leave 0 only if something starts the tween through
                // its id.
                e.Tweens.To(() => BedAngle, v => BedAngle = v, 360f, 0.8f, Bed.Transform).SetId(ConfettiModule.BedTurnId).Pause();

                var activity = e.CreateObject("Confetti");
                var canvas = e.CreateObject("Confetti Button", activity);
                canvas.AddComponent<UiCanvas>();
                canvas.AddComponent<UiElement>().Stretch();
                // Starts hidden, so finding it active after half a second shows that it was
                // switched on while the scene ran.
                canvas.SetActive(false);
                var button = e.CreateObject("Tap", canvas);
                button.AddComponent<UiElement>().At(new(0.5f, 0.5f), default, new(400, 200));
                Tap = button.AddComponent<UiButton>();
                // This listener throws if a tap reaches it. The later count of one listener,
                // together with a tap that does not throw, shows that it was replaced and not
                // merely joined by another.
                Tap.OnClick.AddListener(() => throw new InvalidOperationException("a stray listener ran"));
                var particles = e.CreateObject("Particles", activity).AddComponent<ParticleEmitter>();

                Module = activity.AddComponent<ConfettiModule>();
                Module.confettiButton = canvas;
                Module.tapButton = Tap;
                Module.confettiParticles = particles;
                Module.bed = Bed;
                Module.material = Finished;
                // Without this the wall still exists but is not in the module's list, so its white
                // material has to stay.
                if (withWall) Module.backWall.Add(Wall);
                am.bedActivities.Add(new Beds(new[] { new BedActivity("confetti", activity), new BedActivity("after", e.CreateObject("After")) }));
            });
            Host.Frame();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_tap_fires_confetti_pays_25_coins_takes_the_photo_and_completes_the_activity(bool withWall)
    {
        using var f = new Finale(withWall);
        f.Host.Seconds(0.5f);
        Assert.Equal(0f, f.BedAngle);
        Assert.True(f.Module.confettiButton!.ActiveSelf);
        Assert.Equal(1, f.Tap.OnClick.ListenerCount);

        f.Host.Tap(540, 960);
        Assert.True(f.Module.confettiParticles!.IsPlaying);
        // Compares references, so with the wall registered the renderer must hold the very
        // Material instance given to the module.
        Assert.Equal(withWall, ReferenceEquals(f.Finished, f.Wall.Material));
        Assert.False(f.Tap.Interactable);
        // The coins are saved in the tap's frame, before the photo is written a second later.
        Assert.Equal(50, GameSaver.Load<CoinSystem>(f.Host.Engine, SaveNames.Coins)!.coins);
        // GetFiles throws when the directory is missing, so this also requires the folder to exist
        // before any photo does.
        Assert.Empty(Directory.GetFiles(Path.Combine(f.Host.DataFolder, "Nail")));
        Assert.Equal(1, f.Host.LogLines.Count("CurrentActivity1"));

        // the whole button has faded out and gone before the screen is read, a second after the tap
        f.Host.Seconds(0.9f);
        Assert.False(f.Module.confettiButton.ActiveSelf);
        Assert.Empty(Directory.GetFiles(Path.Combine(f.Host.DataFolder, "Nail"), "Image*.png"));
        // 0.9 + 0.2 seconds puts the clock 1.1 seconds after the tap, just past the one-second
        // mark and past the 0.8 seconds of the bed's turn.
        f.Host.Seconds(0.2f);
        Assert.Equal(360f, f.BedAngle);
        // The wait is in real time, unlike the host's seconds, and gives false after ten seconds.
        // The file can be looked for only once the write has finished.
        Assert.True(GalleryController.instance!.PendingWrite!.Wait(TimeSpan.FromSeconds(10)));
        Assert.Single(Directory.GetFiles(Path.Combine(f.Host.DataFolder, "Nail"), "Image*.png"));
        // The button is gone, so the reward is given once.
        f.Host.Tap(540, 960);
        Assert.Equal(50, GameSaver.Load<CoinSystem>(f.Host.Engine, SaveNames.Coins)!.coins);
    }
}
