using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Rolls the roller along its path over the bed while the finger is held anywhere, until the hair is collected.</summary>
public sealed class RollerController : Component
{
    public Animator? rollerAnimator;
    public SceneObject? infinityIndication;
    public CollectHair? hair;

    protected override void OnStarted() => infinityIndication?.SetActive(true);

    protected override void OnFrame()
    {
        // once the hair is in, the roller is left as it is (still rolling if it was) until the activity goes away
        if (UIManager.isSettingOpen || hair!.isComplete) return;
        if (Input.PointerHeld)
        {
            infinityIndication?.SetActive(false);
            rollerAnimator!.Enabled = true;
            var audio = GetComponent<AudioSource>()!;
            if (!audio.IsPlaying) audio.Play();
        }
        if (Input.PointerReleased)
        {
            infinityIndication?.SetActive(true);
            GetComponent<AudioSource>()!.Stop();
            rollerAnimator!.Enabled = false;
        }
    }
}
