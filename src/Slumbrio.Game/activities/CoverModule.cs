using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Pressing the blanket flattens it; the first frame it is flat enough ends the activity.</summary>
public sealed class CoverModule : Component
{
    private const float DoneWeight = 20f;

    public AudioSource? audio;
    private float _coverCounter;
    private bool _isEnd;
    public SceneObject? handIndication;
    public ParticleEmitter? particleSystem;

    internal float Counter => _coverCounter;
    internal bool Ended => _isEnd;

    protected override void OnFrame()
    {
        if (UIManager.isSettingOpen) return;
        if (Input.PointerHeld && Picking.UnderPointer(Engine) is { id: GameTags.Blanket } hit)
        {
            var blanket = hit.SceneObject;
            if (_coverCounter >= 0)
            {
                if (!audio!.IsPlaying) audio.Play();
                blanket.GetComponent<AudioSource>()!.Play();
                _coverCounter = Flattening.Step(blanket, Time.DeltaTime);
            }
            // no gate on pressing after the end: the blanket may go on flattening, the end happens once
            if (_coverCounter <= DoneWeight && !_isEnd)
            {
                _coverCounter = 0;
                particleSystem!.Transform.Position = blanket.Transform.Position;
                particleSystem.Play();
                _isEnd = true;
                handIndication!.SetActive(false);
                ActivityManager.Instance?.ActivityEnd();
            }
        }
        if (Input.PointerReleased) audio!.Stop();
    }
}
