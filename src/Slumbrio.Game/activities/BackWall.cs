/*
 * Settles a dragged part into its slot in two phases. OnTriggerEntered filters colliders by tag,
 * takes the part away from the drag controller and starts one-second tweens. Arrived runs when the
 * scale tween completes: it applies the pose flags, hides the target and passes control on, to a
 * manager when there is no boxController, otherwise to its DualProcess. parentPosition must be set
 * before a matching trigger arrives.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// A drop slot on a draggable part: when the held part enters a volume with the slot's tag it stops following
/// the finger, glides into the target's place under <see cref="parentPosition"/>, and ends the step (the
/// activity, the Next button, or the next part of a box's dual sequence).
/// </summary>
public sealed class BackWall : Component
{
    private static readonly Vector3 SingleConeRotation = new(-180f, 0f, -90f);

    public bool isNotBox;
    public SceneObject? indicate;
    public MovementController? drag;
    public SceneObject? parentPosition;
    public string tag = "";
    /// <summary>
    /// Local scale the part ends at, reached by tween during the glide.
    /// </summary>
    public Vector3 scale = Vector3.One;
    public List<SceneObject> hearts = new();
    public BoxOpenController? boxController;
    public ParticleEmitter? particleSystem;
    public bool isCone;
    public bool isHeart;
    public bool isPillow;
    public bool isDone;
    public bool isSingleCone;
    public bool isAdShow;
    public SceneObject? singleConeSet;
    public SceneObject? handIndication;
    public AudioSource? audio;
    public AudioClip? soundClip;

    protected override void OnStarted()
    {
        if (isNotBox && indicate?.GetComponent<MeshRenderer>() != null) BoxOpenController.PulseMarker(indicate);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var target = other.SceneObject;
        if (target.Tag != tag) return;

        Log.Info(target.Name);
        handIndication?.SetActive(false);
        if (isNotBox && indicate?.GetComponent<MeshRenderer>() is { } marker) marker.Enabled = false;
        // Dragging is cut off before the tweens start, so the finger and the glide don't both move
        // the part.
        if (drag != null)
        {
            if (drag.dragObjectCollider != null) drag.dragObjectCollider.Enabled = false;
            drag.selectedObject = null;
            drag.canDrag = false;
        }
        Transform.SetParent(parentPosition!.Transform, keepWorldPlacement: true);
        // The target's local position is reused under parentPosition, so the part lands on the
        // target only if both parents share the same frame.
        Transform.TweenLocalMove(target.Transform.LocalPosition, 1f);
        if (isPillow) Transform.TweenLocalRotate(target.Transform.LocalEulerAngles, 1f);
        // The tweens all last one second, so this one's completion stands for the whole arrival.
        Transform.TweenScale(scale, 1f).OnComplete(() => Arrived(target));
    }

    private void Arrived(SceneObject target)
    {
        if (isCone)
        {
            Transform.LocalEulerAngles = Vector3.Zero;
            parentPosition!.SetActive(true);
        }
        if (isSingleCone)
        {
            Transform.EulerAngles = SingleConeRotation;
            singleConeSet?.SetActive(true);
            parentPosition!.SetActive(true);
        }
        if (isHeart) HeartsEnable();
        if (GetComponent<MovementController>() is { } own) own.Enabled = false;
        Enabled = false;
        target.SetActive(false);
        if (particleSystem != null)
        {
            // The target is already inactive, but its transform still supplies the place for the
            // particles.
            particleSystem.Transform.Position = target.Transform.Position;
            particleSystem.Play();
        }
        audio?.PlayOneShot(soundClip);

        if (boxController == null)
        {
            if (isAdShow) GameManager.Instance?.NextButtonActive();
            else ActivityManager.Instance?.ActivityEnd();
        }
        else if (!isDone)
        {
            // Set before the call, so a repeated arrival can't advance the box twice.
            isDone = true;
            boxController.DualProcess();
        }
    }

    /// <summary>Shows every heart of the slot, in list order.</summary>
    public void HeartsEnable()
    {
        foreach (var h in hearts) h.SetActive(true);
    }
}
