using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Runs the cone animation while the finger is held on a cone; the clip's end event ends the activity.</summary>
public sealed class ConeModule : Component
{
    public Animator? coneAnimator;
    public SceneObject? indication;
    public SceneObject? thunder;
    public AudioSource? audio;
    private bool _ended;

    protected override void OnStarted()
    {
        indication?.SetActive(false);
        thunder?.SetActive(false);
    }

    // The settings panel is not consulted: a finger on a cone keeps it going even then.
    protected override void OnFrame()
    {
        if (Input.PointerHeld && Picking.UnderPointer(Engine)?.id == GameTags.Cone)
        {
            if (!audio!.IsPlaying) audio.Play();
            coneAnimator!.Enabled = true;
        }
        if (Input.PointerReleased)
        {
            audio!.Stop();
            coneAnimator!.Enabled = false;
        }
    }

    /// <summary>Called by the end event of the cone clip.</summary>
    public void OnAnimationComplete()
    {
        if (_ended) return;
        _ended = true;
        ActivityManager.Instance?.ActivityEnd();
    }
}
