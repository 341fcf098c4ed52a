/*
 * Sets up the last activity: a confetti emitter, a button canvas with portrait and landscape
 * layouts, a burst sound and a dotted wall material. Build only creates these and hands them to
 * ConfettiModule, which runs the finale with them. Framing asks the same module for its fitted
 * camera position, so the framing check and the finale share one calculation. Plan just presses
 * the module's button.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>The finale: a big button, confetti over the bed, a finished back wall and a happy spin.</summary>
public sealed class ConfettiKind : ActivityKind<Confetti>
{
    public override string ModuleName(Confetti spec) => "confetti";

    public override CameraPose Camera(Confetti spec) => new(new Vector3(0.45f, 2.45f, 11.2f), new Vector3(-3f, 0f, 0f));

    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, Confetti spec, SceneObject activity) => ViewPoints.FinishedBed(b);

    // the camera is fitted to the finished bed when the finale shows: everything the box and the activities brought
    protected override void Framing(BedBuild b, Confetti spec, SceneObject activity)
    {
        // Relies on Build having put the module on the activity. The pose and the corners below
        // are lambdas, so they are worked out when the shot is evaluated, not when it is added.
        var module = activity.GetComponent<ConfettiModule>()!;
        ViewFraming.On(activity).shots.Add(new FramingShot("confetti", () => new CameraPose(module.Fitted(module.before), Camera(spec).Rotation), ViewBand.LowPanel,
            () => ConfettiModule.Corners(b.Model.Root).Select(c => ("a part of the finished bed", c)))
        {
            Arrange = () =>
            {
                // Brings the bed to its finished state for the shot without playing the earlier
                // activities: all arriving parts and bedding shown, and the cardboard wrap, which
                // only some beds have, hidden.
                foreach (var o in new[] { b.Model.Arrivals, b.Model.LowerBedding, b.Model.UpperBedding }) o.SetActive(true);
                b.Model.Wrap?.SetActive(false);
            },
        });
    }

    protected override ViewBand Band(Confetti spec) => ViewBand.LowPanel;

    // above the button and below the top bar; for the photo, below the top bar down to the bottom edge
    internal static readonly ViewFit.Band Before = new(0.19f, 0.70f, 0.03f, 0.25f);
    internal static readonly ViewFit.Band Photo = new(0.17f, 0.93f, 0.03f, 0.1f);

    public override SceneObject Build(BedBuild b, Confetti spec)
    {
        var (e, bed, refs, style, model, backWall) = (b.Engine, b.Root, b.Refs, b.Style, b.Model, b.BackWallRenderers);
        var ui = refs.Ui;
        var activity = Shapes.Empty(e, "Confetti", bed, active: false);
        Frame(activity, spec);

        var particles = Shapes.Empty(e, "Confetti Particles", activity, new Vector3(0, 3.2f, 0.6f));
        var burst = particles.AddComponent<ParticleEmitter>();
        burst.Confetti = true;
        burst.Burst = 220;
        burst.SpreadDegrees = 70f;
        burst.SpeedMin = 3.5f;
        burst.SpeedMax = 7.5f;
        burst.Gravity = new Vector3(0, -5f, 0);
        burst.Drag = 1.2f;
        burst.LifeMin = 1.8f;
        burst.LifeMax = 3.2f;
        burst.SizeMin = 0.06f;
        burst.SizeMax = 0.13f;
        // One burst of 220 fits under this cap, but two alive at once would need 440, so raise
        // both numbers together.
        burst.MaxParticles = 400;
        burst.Colors = new[] { Theme.Mint, Theme.Blush, Theme.Butter, Theme.Sky, Theme.Lilac, Theme.White };

        var canvas = ui.Canvas("Confetti Button", refs.ActivityCanvasOrder, activity);
        canvas.SetActive(false);
        // At 600 by 240 behind a 560 by 200 button, the ripple shows a rim of 20 on every side.
        // Both use the same anchor and offset, here and in landscape, so move them together or the
        // rim goes lopsided.
        var ripple = ui.Shape("Ripple", canvas, UiKit.Bottom, new Vector2(0, -330), new Vector2(600, 240), Theme.White, 120);
        ripple.SceneObject.AddComponent<Ripple>();
        var wiggle = ui.Node("Wiggle", canvas, UiKit.Bottom, new Vector2(0, -330), new Vector2(560, 200));
        wiggle.AddComponent<Pulse>();
        var tap = ui.Button("Tap Button", wiggle, "Confetti!", ButtonStyle.Butter, UiKit.Center, Vector2.Zero, new Vector2(560, 200), fontSize: 84);
        // landscape: in the bottom right corner, beside the bed
        var corner = new Vector2(-420, -220);
        ui.Landscape(ripple, UiKit.BottomRight, corner, new Vector2(600, 240), UiKit.Center);
        ui.Landscape(wiggle, UiKit.BottomRight, corner, new Vector2(560, 200), UiKit.Center);
        // on its own pill: the room behind it is too light and busy for small text
        var hintPill = ui.Shape("Hint Pill", tap.SceneObject, UiKit.Bottom, new Vector2(0, 84), new Vector2(420, 66), Theme.White, 33);
        // The pill lies on top of the button, so it must not catch the tap meant for the button
        // beneath.
        hintPill.RaycastTarget = false;
        ui.Caption(hintPill.SceneObject, "Tap to celebrate!", Theme.SmallSize, Theme.Ink).SceneObject.Name = "Hint";

        var sound = Hints.Sound(activity, "confetti_burst");

        // A separate material, so the dots and gloss stay off the style's own wall material; the
        // module receives it along with the renderers of the back wall.
        var finished = new Material(style.Wall, "Finished Wall")
        {
            MainTexture = Shapes.Dots(style.Wall, style.Accent),
            TextureScale = new Vector2(6, 6),
            Gloss = 0.2f,
        };

        var module = activity.AddComponent<ConfettiModule>();
        module.before = Before;
        module.photo = Photo;
        module.minCameraX = Room.SideWallX + 0.5f;
        module.confettiButton = canvas;
        module.tapButton = tap;
        module.confettiParticles = burst;
        module.burstSound = sound;
        // This is the list itself, not a copy, so it includes the renderers that
        // BoxUnpackingKind.Build adds to it.
        module.backWall = backWall;
        module.material = finished;
        module.bed = model.Root;
        return activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam)
    {
        if (activity.GetComponent<ConfettiModule>() is { } confetti) player.TapButtonIn(confetti.tapButton?.SceneObject, "the confetti button");
    }
}
