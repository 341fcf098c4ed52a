/*
 * Touching a place takes the heart from the finger, reparents it and glides it to the place. When
 * the glide ends, the heart raises the module's counter and calls NextHeart, which releases the
 * next heart or starts the wait for the Next button.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>A heart: slides out, and when it touches a free place tagged "Heart" it glides in and clicks.</summary>
public sealed class HeartJoin : Component
{
    private const string PlaceTag = "Heart";
    private static readonly Vector3 StartPosition = new(-0.0097f, 0f, -0.0189f);

    public AudioClip? fitAudio;
    public AudioSource? audio;
    public SceneObject? parentPosition;
    public MovementController? drag;
    public HeartMakingModule? heartMakingModule;
    public ParticleEmitter? hitParticle;
    /// <summary>The soft shadow the heart casts on the board it sits on; shown once it is in place.</summary>
    public SceneObject? shadow;

    protected override void OnStarted() => Transform.TweenLocalMove(StartPosition, 1f);

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag != PlaceTag) return;
        var module = heartMakingModule!;
        audio?.Play();
        module.handIndication?.SetActive(false);
        // All hearts have already settled, so this contact only shows the Next button.
        if (module.counter >= module.hearts.Count)
        {
            GameManager.Instance?.NextButtonActive();
            return;
        }
        var d = drag!;
        // Dragging stops before the glide, so finger and tween do not both move the heart.
        d.canDrag = false;
        if (d.dragObjectCollider != null) d.dragObjectCollider.Enabled = false;
        d.selectedObject = null;
        // A taken place stops triggering, so no other heart can claim it.
        other.Enabled = false;
        Transform.SetParent(parentPosition!.Transform, keepWorldPlacement: true);
        var place = other.SceneObject.Transform;
        // The target is the place's local position, so it is right only if the place's parent
        // shares parentPosition's frame.
        Transform.TweenLocalMove(place.LocalPosition, 1f).OnComplete(() =>
        {
            audio?.PlayOneShot(fitAudio);
            if (hitParticle != null)
            {
                hitParticle.Transform.Position = place.Position;
                hitParticle.Play();
            }
            Transform.LocalRotation = Quaternion.Identity;
            shadow?.SetActive(true);
            // Raised before NextHeart, which uses it as the index of the heart to show.
            module.counter++;
            module.NextHeart();
        });
    }
}
