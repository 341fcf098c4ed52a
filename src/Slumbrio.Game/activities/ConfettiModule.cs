using System.Collections;
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The finale of every bed: one tap fires confetti, finishes the back wall, turns the bed, pays 25 coins and takes the photo.</summary>
public sealed class ConfettiModule : Component
{
    internal const string BedTurnId = "Bed1Rotation";
    internal const int Reward = 25;
    /// <summary>The button is gone well before the photo, which is read one second after the tap.</summary>
    internal const float FadeSeconds = 0.25f;
    internal const float PhotoGlideSeconds = 0.7f;
    /// <summary>How far the photo may look at the bed from its side.</summary>
    internal const float PhotoTurn = 30f;

    internal SceneObject? confettiButton;
    internal List<MeshRenderer> backWall = new();
    internal Material? material;
    internal ParticleEmitter? confettiParticles;
    internal SceneObject? bed;
    internal UiButton? tapButton;
    /// <summary>Optional burst heard with the confetti.</summary>
    internal AudioSource? burstSound;
    /// <summary>Where the finished bed must stand in the view: above the button while it shows, and in the photo.</summary>
    internal ViewFit.Band before = new(0.19f, 0.70f, 0.03f, 0.25f);
    internal ViewFit.Band photo = new(0.17f, 0.93f, 0.03f, 0.1f);
    /// <summary>A turned view stays inside the room: right of its left wall.</summary>
    internal float minCameraX = float.MinValue;

    protected override void OnStarted()
    {
        if (tapButton != null)
        {
            tapButton.OnClick.RemoveAllListeners();
            tapButton.OnClick.AddListener(Test);
        }
        confettiButton?.SetActive(true);
        // the preset's direction, from as close as this bed allows
        if (SceneObject.GetComponent<CameraController>() is { } framing && Engine.MainCamera != null)
        {
            framing.cameraPosition = Fitted(before);
            framing.CameraSetting();
        }
    }

    /// <summary>The closest camera position, along the preset's direction, that shows the bed as it stands now inside the band.</summary>
    internal Vector3 Fitted(ViewFit.Band band) => Fitted(band, 0f).Position;

    /// <summary>
    /// The closest view of the bed as it stands now inside the band, looking from the preset's direction or turned
    /// by up to the given angle about the vertical, whichever comes closest (a wide bed is seen a little from its side).
    /// </summary>
    internal (Vector3 Position, Vector3 Rotation) Fitted(ViewFit.Band band, float turnUpTo)
    {
        var framing = SceneObject.GetComponent<CameraController>();
        if (framing == null) return (Vector3.Zero, Vector3.Zero);
        var best = (framing.cameraPosition, framing.cameraRotation);
        if (bed == null || Engine.MainCamera is not { } cam) return best;
        var corners = Corners(bed);
        if (corners.Count == 0) return best;
        var middle = corners.Aggregate(Vector3.Zero, (s, c) => s + c) / corners.Count;
        float bestDepth = float.MaxValue;
        for (float turn = -turnUpTo; turn <= turnUpTo + 0.01f; turn += 5f)
        {
            var rotation = framing.cameraRotation + new Vector3(0, turn, 0);
            // look at the bed's middle from the preset's distance, then fit
            var dir = MathUtil.FromEuler(rotation);
            var forward = Vector3.Transform(-Vector3.UnitZ, dir);
            var from = middle - forward * Vector3.Distance(framing.cameraPosition, middle);
            var at = ViewFit.Fit(cam, from, rotation, corners, band);
            if (at.X < minCameraX) continue;
            float depth = Vector3.Dot(middle - at, forward);
            // a turn has to earn its place: straight on unless it comes clearly closer
            if (depth < bestDepth - (turn == 0 ? 0f : 0.05f * MathF.Abs(turn) / 5f) || bestDepth == float.MaxValue)
            {
                bestDepth = depth;
                best = (at, rotation);
            }
        }
        return best;
    }

    /// <summary>The corners of every mesh of the bed that is shown (counted within the bed, whether the bed itself is active or not).</summary>
    internal static List<Vector3> Corners(SceneObject bed)
    {
        var list = new List<Vector3>();
        foreach (var r in bed.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh == null || !ShownWithin(r.SceneObject, bed)) continue;
            var (a, b) = r.Mesh.Bounds;
            for (int i = 0; i < 8; i++)
                list.Add(r.Transform.TransformPoint(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z)));
        }
        return list;
    }

    private static bool ShownWithin(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf) return false;
            if (t.SceneObject == root) return true;
        }
        return false;
    }

    public void Test()
    {
        confettiParticles?.Play();
        burstSound?.Play();
        foreach (var r in backWall) r.Material = material;
        if (bed != null) Engine.Tweens.Play(bed, BedTurnId);
        if (tapButton != null) tapButton.Interactable = false;
        StartRoutine(FadeButton());
        // closer for the photo, now that the button no longer needs the bottom of the view
        if (Engine.MainCamera is { } cam && SceneObject.GetComponent<CameraController>() is { } framing)
        {
            var (position, rotation) = Fitted(photo, PhotoTurn);
            cam.Transform.TweenLocalMove(position, PhotoGlideSeconds).SetEase(Ease.InOutCubic);
            cam.Transform.TweenRotate(rotation, PhotoGlideSeconds).SetEase(Ease.InOutCubic);
        }
        // the coins are saved with the level end's day and bed, as one step (see LevelEndRecord)
        if (ActivityManager.Instance is { } activities) activities.PayWithNextEnd(Reward);
        else CoinManager.Instance?.AddCoins(Reward);
        var gallery = GalleryController.instance;
        gallery?.StartRoutine(gallery.TakeScreenShotCamera());
        ActivityManager.Instance?.ActivityEnd();
    }

    // Every part of the button (the ripple, the pill, its label) fades out, then the canvas goes.
    private IEnumerator FadeButton()
    {
        if (confettiButton == null) yield break;
        Engine.Tweens.Kill(confettiButton.FindChild("Ripple") ?? confettiButton, "ripple");
        foreach (var g in confettiButton.GetComponentsInChildren<UiGraphic>()) g.TweenFade(0f, FadeSeconds);
        yield return Wait.Seconds(FadeSeconds);
        confettiButton.SetActive(false);
    }
}
