using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The finale of every bed: one tap fires confetti, finishes the back wall, turns the bed, pays 25 coins and takes the photo.</summary>
public sealed class ConfettiModule : Component
{
    internal const string BedTurnId = "Bed1Rotation";
    internal const int Reward = 25;

    internal SceneObject? confettiButton;
    internal List<MeshRenderer> backWall = new();
    internal Material? material;
    internal ParticleEmitter? confettiParticles;
    internal SceneObject? bed;
    internal UiButton? tapButton;
    /// <summary>Optional burst heard with the confetti.</summary>
    internal AudioSource? burstSound;

    protected override void OnStarted()
    {
        if (tapButton != null)
        {
            tapButton.OnClick.RemoveAllListeners();
            tapButton.OnClick.AddListener(Test);
        }
        confettiButton?.SetActive(true);
    }

    public void Test()
    {
        confettiParticles?.Play();
        burstSound?.Play();
        foreach (var r in backWall) r.Material = material;
        if (bed != null) Engine.Tweens.Play(bed, BedTurnId);
        tapButton?.SceneObject.SetActive(false);
        // the coins are saved with the level end's day and bed, as one step (see LevelEndRecord)
        if (ActivityManager.Instance is { } activities) activities.PayWithNextEnd(Reward);
        else CoinManager.Instance?.AddCoins(Reward);
        var gallery = GalleryController.instance;
        gallery?.StartRoutine(gallery.TakeScreenShotCamera());
        ActivityManager.Instance?.ActivityEnd();
    }
}
