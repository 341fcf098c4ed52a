using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Slides the blade in, then runs the cut while the finger is held after touching the cardboard.</summary>
public sealed class BladeController : Component
{
    private const float SlidInX = 0.1255f;
    private const float SlideSeconds = 1f;

    public SceneObject? indication;
    public SceneObject? blade;
    public Animator? bladeAnimator;
    public AudioSource? audio;
    /// <summary>Held for the scene; <see cref="BladeAnimation"/> drives the tap hint.</summary>
    public SceneObject? tapIndication;

    protected override void OnStarted()
    {
        blade!.Transform.TweenLocalMoveX(SlidInX, SlideSeconds).OnComplete(() => indication?.SetActive(true));
    }

    protected override void OnFrame()
    {
        if (UIManager.isSettingOpen) return;
        if (Input.PointerHeld && Picking.UnderPointer(Engine)?.id == GameTags.CardBoard)
        {
            if (!audio!.IsPlaying) audio.Play();
            bladeAnimator!.Enabled = true;
            Engine.Log.Info("hello");
        }
        // Sliding off the cardboard while still held keeps cutting: only letting go stops it.
        if (Input.PointerReleased)
        {
            audio!.Stop();
            bladeAnimator!.Enabled = false;
        }
    }
}
