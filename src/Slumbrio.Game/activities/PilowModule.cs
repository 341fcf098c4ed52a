/*
 * Handles the pillow frame by frame: while the pointer is held on it, Flattening.Step supplies a
 * new weight, and once that weight is low enough the pressing ends for good. A tween then restores
 * the pillow, and its completion asks GameManager for the Next button.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Pressing the pillow flattens it; once flat enough it springs to its full size and the Next button shows.</summary>
public sealed class PilowModule : Component
{
    /// <summary>
    /// Inclusive limit for the weight returned by Flattening.Step: 20.5 keeps the pressing going,
    /// 20 ends it.
    /// </summary>
    private const float DoneWeight = 20f;
    private const float SpringSeconds = 1f;

    private float _piloCounter;
    private bool _isEnd;
    public AudioSource? audio;
    public SceneObject? handIndication;
    public ParticleEmitter? hitParticles;
    /// <summary>Held for the scene; the pressed pillow's own animator is the one played.</summary>
    public Animator? pilowAnimator;
    private bool _isComplete;

    internal float Counter => _piloCounter;
    internal bool IsComplete => _isComplete;

    protected override void OnFrame()
    {
        if (UIManager.isSettingOpen) return;
        // Picking comes last in the condition, so it runs only while the pointer is held and the
        // pillow is unfinished.
        if (!_isComplete && Input.PointerHeld && Picking.UnderPointer(Engine) is { id: GameTags.Pilow } hit)
        {
            var pillow = hit.SceneObject;
            // The field starts at 0, so the first press passes this test and takes a real weight
            // before the limit below is checked.
            if (_piloCounter >= 0)
            {
                if (!audio!.IsPlaying) audio.Play();
                _piloCounter = Flattening.Step(pillow, Time.DeltaTime);
                pillow.GetComponent<Animator>()!.Play("PillowAnimation");
            }
            if (_piloCounter <= DoneWeight)
            {
                _isComplete = true;
                if (!_isEnd)
                {
                    _isEnd = true;
                    pillow.Transform.TweenScale(1f, SpringSeconds).SetEase(Ease.OutBack).OnComplete(() =>
                    {
                        hitParticles!.Transform.Position = pillow.Transform.Position;
                        hitParticles.Play();
                        handIndication!.SetActive(false);
                        GameManager.Instance?.NextButtonActive();
                    });
                }
            }
        }
        if (Input.PointerReleased) audio!.Stop();
    }
}
