/*
 * Counts presses for one nail and reports to HammerAnimationController once it is in. The third
 * press starts a short delay, after which OnActivityDone calls the controller; that calls back
 * OnHammerDone on its current nail and activates the next nail's object, or ends the activity.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>One nail: every new press anywhere swings the hammer and sinks the nail a little; the third fits it.</summary>
public sealed class HammerAnimation : Component
{
    private const float SinkPerBlow = 0.01f;
    private const int BlowsPerNail = 3;
    private const float PauseAfterLastBlow = 0.5f;

    private AudioSource? _audioSource;
    public AudioClip? hammerHitClip;
    public Animator? nailAnimator;
    public Animator? hammerAnimator;
    public SceneObject? nailIndicator;
    public ParticleEmitter? hitParticle;
    private int _hammerHits;
    private bool _isActivityDone;

    internal int HammerHits => _hammerHits;

    /// <summary>
    /// Count and done flag restart whenever the component is enabled, but the nail keeps the depth
    /// it has reached.
    /// </summary>
    protected override void OnEnabled()
    {
        _audioSource = GetComponent<AudioSource>();
        _hammerHits = 0;
        _isActivityDone = false;
    }

    protected override void OnFrame()
    {
        if (UIManager.isSettingOpen || _isActivityDone || !Input.PointerPressed) return;
        nailIndicator?.SetActive(false);
        hitParticle?.Play();
        _hammerHits++;
        // The nail's animator goes off before its position is written, so a running clip cannot
        // overwrite the sinking; three blows lower local Y by 0.03.
        nailAnimator!.Enabled = false;
        hammerAnimator!.Play("hammer");
        var nail = nailAnimator.Transform;
        var p = nail.LocalPosition;
        p.Y -= SinkPerBlow;
        nail.LocalPosition = p;
        _audioSource?.PlayOneShot(hammerHitClip);
        if (_hammerHits >= BlowsPerNail)
        {
            // Set before the delay, so presses during that half second neither sink the nail
            // further nor schedule a second report.
            _isActivityDone = true;
            Invoke(nameof(OnActivityDone), PauseAfterLastBlow);
        }
    }

    /// <summary>The nail is in: its hammer goes away.</summary>
    public void OnHammerDone() => hammerAnimator!.SceneObject.SetActive(false);

    public void OnActivityDone() => HammerAnimationController.Instance?.OnNailFitted();
}
