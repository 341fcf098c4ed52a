using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// On the cutting animator's object: keeps the tap hint in step with the finger, and when the clip's end event
/// calls <see cref="OnCompleteAnimation"/> removes the cardboard, fades the mark in and ends the activity.
/// </summary>
public sealed class BladeAnimation : Component
{
    private const float FadeSeconds = 1f;

    public SceneObject? coneModule;
    public SceneObject? cardBoard;
    public SceneObject? thunder;
    public SceneObject? lariIndication;
    public SceneObject? tapIndication;
    public ParticleEmitter? particleSystem;
    public bool isDone;

    protected override void OnStarted()
    {
        isDone = false;
        coneModule?.SetActive(false);
        tapIndication?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (Input.PointerHeld && tapIndication != null) tapIndication.SetActive(false);
        if (Input.PointerReleased && !isDone && tapIndication != null) tapIndication.SetActive(!UIManager.isSettingOpen);
    }

    /// <summary>Called by the end event of the cutting clip.</summary>
    public void OnCompleteAnimation()
    {
        if (isDone) return;
        isDone = true;
        tapIndication!.SetActive(false);
        particleSystem!.Transform.Position = Transform.Position;
        particleSystem.Play();
        cardBoard!.SetActive(false);
        thunder!.GetComponent<MeshRenderer>()!.Material!.TweenFade(1f, FadeSeconds, thunder).SetEase(Ease.OutBack).OnComplete(() =>
        {
            tapIndication?.SetActive(false);
            lariIndication?.SetActive(false);
            ActivityManager.Instance?.ActivityEnd();
        });
    }
}
