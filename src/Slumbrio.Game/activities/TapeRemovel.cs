using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The tape across the box: a rightward swipe while the box has arrived pulls it and its ribbon away.</summary>
public sealed class TapeRemovel : Component
{
    private const float SwipeThreshold = 0.2f;
    private const float GoneX = -50f;

    public SceneObject? handIndication;
    public SceneObject? ribonBones;
    public Animator? ribonAnimation;
    private bool _isMouseDown = true;
    public bool isBoxOpen;

    protected override void OnFrame()
    {
        var box = BoxOpenController.Instance;
        if (UIManager.isSettingOpen || box == null || !box.boxReach || !_isMouseDown || !Input.PointerHeld) return;
        if (!(Input.GetAxis("Mouse X") > SwipeThreshold)) return;
        Pull(box);
    }

    // Its own method: the completion callback captures the box, and a capture in OnFrame would cost a
    // closure on every frame, swipe or not.
    private void Pull(BoxOpenController box)
    {
        _isMouseDown = false;
        handIndication?.SetActive(false);
        GetComponent<AudioSource>()?.Play();
        Log.Info("Sound");
        if (ribonAnimation != null) ribonAnimation.Enabled = true;
        Transform.TweenMoveX(GoneX, 1f).OnComplete(() => TapeGone(box));
        ribonBones?.Transform.TweenMoveX(GoneX, 1f).SetDelay(1f);
    }

    private void TapeGone(BoxOpenController box)
    {
        box.isBoxOpen = true;
        if (Transform.Parent!.GetChild(4).SceneObject.GetComponent<Collider>() is { } lid) lid.Enabled = true;
        isBoxOpen = true;
        box.handIndication?.SetActive(true);
        SceneObject.SetActive(false);
        ribonBones?.SetActive(false);
    }
}
