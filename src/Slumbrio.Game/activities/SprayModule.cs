using System.Collections;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Spraying: the rig slides in and its brush comes on, a tap hint blinks with the player's touches, Next appears
/// after 4 s, and Next clears the paper away, grows the brush over the whole part, sends the yellow block off and
/// ends the activity.
/// </summary>
public sealed class SprayModule : Component
{
    /// <summary>Where the rig slides to along x, in its parent's space, when the activity shows.</summary>
    internal const float ArrivedX = 0.077f;

    public Material? material;
    public SceneObject? paint;
    public SceneObject? yellowCube;
    public SceneObject? paper;
    public SceneObject? indication;
    public SceneObject? tapIndicate;
    public UiButton? nextButtonClick;
    public ParticleEmitter? particleSystem;
    public bool isDone;

    protected override void OnStarted()
    {
        isDone = false;
        nextButtonClick!.OnClick.RemoveAllListeners();
        nextButtonClick.OnClick.AddListener(OnNextButtonClick);
        Transform.TweenLocalMoveX(ArrivedX, 1f).OnComplete(() => paint!.SetActive(true));
        StartRoutine(NextButtonActive());
        tapIndicate?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (Input.PointerHeld)
        {
            tapIndicate?.SetActive(false);
            return;
        }
        if (Input.PointerReleased && !isDone) tapIndicate?.SetActive(!UIManager.isSettingOpen);
    }

    private IEnumerator NextButtonActive()
    {
        yield return Wait.Seconds(4f);
        nextButtonClick!.SceneObject.SetActive(true);
    }

    public void OnNextButtonClick()
    {
        // the ending takes 0.4 s with Next still shown; a second press then must not end the activity twice
        if (isDone) return;
        isDone = true;
        tapIndicate!.SetActive(false);
        particleSystem!.Play();
        AdsManager.RequestInterstitial();
        StartRoutine(DelayForNextActivity());
    }

    private IEnumerator DelayForNextActivity()
    {
        tapIndicate!.SetActive(false);
        indication!.SetActive(false);
        paper!.Transform.TweenMoveX(50f, 0.2f);
        paint!.GetComponent<SphereBrush>()!.radius = 5f;
        if (yellowCube != null) yellowCube.GetComponent<MeshRenderer>()!.Material = material;
        yield return Wait.Seconds(0.2f);
        yellowCube?.Transform.TweenMoveX(20f, 1f);
        yield return Wait.Seconds(0.2f);
        yellowCube?.SetActive(false);
        ActivityManager.Instance?.ActivityEnd();
        nextButtonClick!.SceneObject.SetActive(false);
    }
}
