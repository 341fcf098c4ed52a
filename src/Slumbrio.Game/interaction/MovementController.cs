using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Lets the finger carry a part on one fixed world plane while <see cref="canDrag"/> is set, keeping the carrier
/// inside its local bounds, and puts the part back at <see cref="defaultPos"/> on release. Activities take a
/// part over at its target by clearing canDrag and selectedObject.
/// </summary>
public sealed class MovementController : Component
{
    private const string HintId = "heart";

    public SceneObject? indication;
    public bool canDrag;
    public SceneObject? dragObject;
    public SceneObject? selectedObject;
    public SceneObject? particles;
    private Vector3 _offset;
    public Collider? dragObjectCollider;
    public Vector3 defaultPos;
    private Vector3 _worldPosition;
    private Plane3 _planeUp;
    private Plane3 _plane;
    private Plane3 _planeX;
    public bool isUp;
    public bool isXLock;
    public bool isPaintable;
    public SceneObject? animateDrag;
    public Animator? animation;
    public float xMax, xMin, yMax, yMin, zMax, zMin;

    private AudioSource? _sound;

    internal Vector3 WorldPosition => _worldPosition;

    // The drag sound is asked for every frame while the settings panel is open; keep the reference instead of
    // searching the components each time (a removed source is looked up again).
    private AudioSource? Sound => _sound is { IsDestroyed: false } ? _sound : _sound = GetComponent<AudioSource>();

    protected override void OnCreated()
    {
        _planeUp = new Plane3(Vector3.UnitY, 0);
        _plane = new Plane3(Vector3.UnitZ, 0);
        _planeX = new Plane3(Vector3.UnitX, 0);
    }

    protected override void OnStarted()
    {
        if (animateDrag != null) Engine.Tweens.Restart(animateDrag, HintId, includeDelay: true);
    }

    protected override void OnFrame()
    {
        if (UIManager.isSettingOpen)
        {
            Sound?.Stop();
            return;
        }
        if (!canDrag) return;

        var cam = Engine.MainCamera;
        if (cam != null)
        {
            var ray = cam.ScreenPointToRay(Input.PointerPosition);
            var plane = isUp ? _planeUp : isXLock ? _planeX : _plane;
            if (plane.Raycast(ray, out float enter)) _worldPosition = ray.GetPoint(enter);
        }

        if (Input.PointerPressed)
        {
            indication?.SetActive(false);
            Sound?.Play();
            if (isPaintable && animation != null) animation.Enabled = true;
            if (dragObject != null)
            {
                if (animateDrag != null) Engine.Tweens.KillById(HintId);
                selectedObject = dragObject;
                if (dragObjectCollider != null) dragObjectCollider.Enabled = true;
                particles?.SetActive(true);
                _offset = selectedObject.Transform.Position - _worldPosition;
            }
        }

        if (Input.PointerReleased)
        {
            indication?.SetActive(true);
            Sound?.Stop();
            if (animateDrag != null) Engine.Tweens.Play(animateDrag, HintId);
            if (isPaintable && animation != null) animation.Enabled = false;
        }

        if (selectedObject != null)
        {
            selectedObject.Transform.Position = _worldPosition + _offset;
            var tr = Transform;
            var p = tr.LocalPosition;
            if (p.X > xMax) { Log.Info("Greater"); p.X = xMax; tr.LocalPosition = p; }
            p = tr.LocalPosition;
            if (p.X < xMin) { p.X = xMin; tr.LocalPosition = p; }
            p = tr.LocalPosition;
            if (p.Y > yMax) { p.Y = yMax; tr.LocalPosition = p; }
            p = tr.LocalPosition;
            if (p.Y < yMin) { p.Y = yMin; tr.LocalPosition = p; }
            p = tr.LocalPosition;
            if (p.Z > zMax) { p.Z = zMax; tr.LocalPosition = p; }
            p = tr.LocalPosition;
            if (p.Z < zMin) { p.Z = zMin; tr.LocalPosition = p; }
        }

        if (Input.PointerReleased && selectedObject != null)
        {
            particles?.SetActive(false);
            if (dragObject != null) dragObject.Transform.LocalPosition = defaultPos;
            if (dragObjectCollider != null) dragObjectCollider.Enabled = false;
            selectedObject = null;
        }
    }
}
