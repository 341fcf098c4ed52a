using System.Collections;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Spray cans of different colours in front of the bed: the one the player taps gives the spraying that follows its
/// colour. The picked can hops, the others shrink away, and the activity ends.
/// </summary>
public sealed class SprayColourPicker : Component
{
    private const float EndDelay = 0.9f;

    /// <summary>The cans, each carrying a collider labelled with <see cref="target"/>, and their colours in the same order.</summary>
    public List<SceneObject> cans = new();
    public List<ColorF> colours = new();
    public TouchTarget? target;
    public BedLook? look;
    public SceneObject? handIndication;
    public ParticleEmitter? particleSystem;
    public AudioSource? audio;

    /// <summary>The index of the picked can, or -1 while none is.</summary>
    public int Picked { get; private set; } = -1;

    protected override void OnFrame()
    {
        // the settings panel's taps are not for the cans
        if (Picked >= 0 || UIManager.isSettingOpen || !Input.PointerPressed || target == null) return;
        if (Picking.Touching(Engine, target) is not { } hit) return;
        int index = cans.IndexOf(hit.SceneObject);
        if (index >= 0 && index < colours.Count) Pick(index);
    }

    private void Pick(int index)
    {
        Picked = index;
        if (look != null) look.sprayColour = colours[index];
        Log.Info("SprayColour" + index);
        handIndication?.SetActive(false);
        audio?.Play();
        var can = cans[index];
        if (can.GetComponent<Collider>() is { } c) c.Enabled = false;
        if (particleSystem != null)
        {
            particleSystem.Transform.Position = can.Transform.Position + new System.Numerics.Vector3(0, 0.4f, 0);
            particleSystem.Play();
        }
        can.Transform.TweenLocalMoveY(can.Transform.LocalPosition.Y + 0.3f, 0.22f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
        for (int i = 0; i < cans.Count; i++)
        {
            if (i == index) continue;
            if (cans[i].GetComponent<Collider>() is { } other) other.Enabled = false;
            cans[i].Transform.TweenScale(0.01f, 0.35f).SetEase(Ease.InBack).SetDelay(0.05f * i);
        }
        StartRoutine(End());
    }

    private IEnumerator End()
    {
        yield return Wait.Seconds(EndDelay);
        ActivityManager.Instance?.ActivityEnd();
    }
}
