using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// The delivery box: slides in, opens lid by lid when tapped (after the tape is gone), raises the wall part,
/// and in the dual variant raises the following parts one drop at a time.
/// </summary>
public sealed class BoxOpenController : Component
{
    private const float ArrivalX = 0.1119f;
    private const float AsideX = -0.384f;
    private const float LidSeconds = 0.5f;

    public ParticleEmitter? hitParticle;
    public SceneObject? indication;
    public SceneObject? lid2;
    /// <summary>
    /// Where each lid ends, as Euler angles of its local orientation: a half turn about (almost) its hinge line, the
    /// local z axis, so the flap lies over the outside of its wall.
    /// </summary>
    public Vector3 lid1Open = new(185f, 180f, 0f), lid2Open = new(-185f, -180f, 0f);
    /// <summary>Where the tap hint moves (in the box) once the first lid is open, to point at the second.</summary>
    public Vector3? secondLidHand;
    public AudioSource? newItemDisapear;
    public AudioSource? blackTape;
    public int counter;
    public List<SceneObject> dressess = new();
    public List<MovementController> dualDrags = new();
    public Animator? ribonAnimation;
    public SceneObject? ribon;
    public SceneObject? ribonBones;
    public SceneObject? wallBack;
    public SceneObject? wallBackIndication;
    public SceneObject? bed;
    public SceneObject? handIndication;
    public SceneObject? mainBox;
    public MovementController? drag;
    public float yValue;
    public SceneObject? frontWall;
    public bool isDual;
    private bool _isMouseDown = true;
    public bool isBoxOpen;
    public bool boxReach;
    internal float _piloCounter, _coverCounter;

    public static BoxOpenController? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStarted()
    {
        var box = mainBox!;
        box.GetComponent<AudioSource>()?.Play();
        box.Transform.TweenMoveX(ArrivalX, 1f).OnComplete(() =>
        {
            boxReach = true;
            if (frontWall?.GetComponent<Collider>() is { } c) c.Enabled = true;
            wallBack!.SetActive(true);
        });
    }

    protected override void OnFrame()
    {
        if (UIManager.isSettingOpen || !_isMouseDown || !Input.PointerHeld) return;
        if (!Picking.Pick(Engine, out var info, out var collider)) return;
        if (info.id != GameTags.Lid1 && info.id != GameTags.Lid2) return;
        if (!isBoxOpen) return;

        var lid = info.SceneObject;
        bool first = info.id == GameTags.Lid1;
        lid.Transform.Parent?.SceneObject.GetComponent<Animator>()?.Play("BoxClick");
        if (hitParticle != null)
        {
            hitParticle.Transform.Position = mainBox!.Transform.Position;
            hitParticle.Play();
        }
        if (first)
        {
            collider.Enabled = false;
            handIndication?.SetActive(true);
        }
        else handIndication?.SetActive(false);
        lid.GetComponent<AudioSource>()?.Play();
        Swing(lid.Transform, first ? lid1Open : lid2Open).OnComplete(first ? FirstLidOpened : SecondLidOpened);
        Engine.Destroy(info);
    }

    // A half turn has no shorter way round, and the shorter way of a near one may run through the box: the lid turns
    // about the axis of its end rotation in the sense that lifts its flap (the collider's middle) off the box first.
    private TweenHandle Swing(Transform lid, Vector3 endEuler)
    {
        var start = lid.LocalRotation;
        var end = MathUtil.FromEuler(endEuler);
        var (axis, degrees) = TurnBetween(start, end);
        var middle = lid.SceneObject.GetComponent<BoxCollider>()?.Center ?? Vector3.Zero;
        var rising = Vector3.Cross(axis, Vector3.Transform(middle, start));
        if (rising.Y < -1e-4f)
        {
            axis = -axis;
            degrees = 360f - degrees;
        }
        float angle = 0;
        return Engine.Tweens.To(() => angle, v =>
        {
            angle = v;
            // the last step lands exactly on the end rotation
            lid.LocalRotation = v >= degrees ? end : Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, v * MathUtil.Deg2Rad) * start);
        }, degrees, LidSeconds, lid).SetEase(Ease.Linear);
    }

    /// <summary>The turn (axis in the parent's frame, degrees in 0..180) that takes one local orientation to another.</summary>
    internal static (Vector3 Axis, float Degrees) TurnBetween(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var v = new Vector3(d.X, d.Y, d.Z);
        float len = v.Length();
        if (len < 1e-6f) return (Vector3.UnitZ, 0f);
        return (v / len, 2f * MathF.Atan2(len, d.W) * MathUtil.Rad2Deg);
    }

    private void FirstLidOpened()
    {
        if (secondLidHand is { } at && handIndication != null) handIndication.Transform.LocalPosition = at;
        if (mainBox!.Transform.GetChild(5).SceneObject.GetComponent<BoxCollider>() is { } c) c.Enabled = true;
        handIndication?.SetActive(true);
    }

    private void SecondLidOpened()
    {
        handIndication?.SetActive(false);
        WallProcess();
    }

    /// <summary>Raises the wall part out of the opened box and lets the player drag it.</summary>
    public void WallProcess()
    {
        wallBack!.Transform.TweenLocalMoveY(yValue, 1f).OnComplete(() =>
        {
            indication?.SetActive(true);
            newItemDisapear?.Play();
            PulseMarker(wallBackIndication);
            drag!.canDrag = true;
            if (!isDual) mainBox!.Transform.TweenMoveX(AsideX, 1f);
        });
    }

    /// <summary>One step of the dual sequence: the next part rises and becomes draggable.</summary>
    public void DualProcess()
    {
        counter++;
        Log.Info(counter + "Counter");
        int step = counter;
        var part = dressess[step];
        part.SetActive(true);
        part.Transform.TweenLocalMoveY(yValue, 1f).OnComplete(() =>
        {
            PulseMarker(wallBackIndication);
            dualDrags[step].canDrag = true;
            if (counter > 1) Log.Info("ActivityEnd");
        });
    }

    /// <summary>Shows a target marker and lets its alpha breathe between full and half.</summary>
    internal static void PulseMarker(SceneObject? marker)
    {
        var r = marker?.GetComponent<MeshRenderer>();
        if (marker == null || r?.Material == null) return;
        r.Enabled = true;
        // one breathing animation per marker: the new one replaces a running one
        r.Material.TweenFade(0.5f, 1f, marker).SetLoops(-1, LoopType.Yoyo);
    }
}
