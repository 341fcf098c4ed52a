using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Runs the mattress animation while the pointer rests over the mattress, pressed or not. It freezes only over an
/// unlabelled object; empty space and other labelled parts leave it as it is.
/// </summary>
public sealed class MatressController : Component
{
    public Animator? matressAnimator;
    /// <summary>Held for the scene; nothing here uses it.</summary>
    public SceneObject? indication;
    private bool _ended;

    protected override void OnFrame()
    {
        var cam = Engine.MainCamera;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(Input.PointerPosition);
        if (!Engine.Physics.Raycast(ray, out var hit)) return;
        var info = hit.SceneObject.GetComponent<HitInformation>();
        if (info == null) matressAnimator!.Enabled = false;
        else if (info.id == GameTags.Matress) matressAnimator!.Enabled = true;
    }

    /// <summary>Called by the end event of the mattress clip.</summary>
    public void OnAnimationComplete()
    {
        if (_ended) return;
        _ended = true;
        ActivityManager.Instance?.ActivityEnd();
    }
}
