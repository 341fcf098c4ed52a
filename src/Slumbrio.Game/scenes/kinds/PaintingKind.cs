using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>The bed painted a surface a stage with prints from the picker; the bed turns its back to the player for it.</summary>
public sealed class PaintingKind : ActivityKind<Painting>
{
    public override string ModuleName(Painting spec) => "painting";

    public override CameraPose Camera(Painting spec) => new(new Vector3(0.2f, 2.62f, 8.4f), new Vector3(-7f, 0f, 0f));

    // while the print is picked: the whole bed above the picker
    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, Painting spec, SceneObject activity) => ViewPoints.WholeBed(b, roof: true);

    protected override ViewBand Band(Painting spec) => ViewBand.Picker;

    // the picker's view, then each stage from its own camera: the surface (the parts within the brush's reach) and
    // the brush where it comes out, with the bed turned round when it turns
    protected override void Framing(BedBuild b, Painting spec, SceneObject activity)
    {
        base.Framing(b, spec, activity);
        var module = activity.GetComponent<PaintModule>()!;
        var stages = new[] { (module.defualtCamera, module.wall), (module.roofCamera, module.roof), (module.sideCamera, module.bedSides), (module.stairCamera, module.stairs) };
        foreach (var (stage, surface) in stages)
        {
            if (stage == null) continue;
            var c = stage.GetComponent<CameraController>()!;
            var brush = stage.Transform.GetChild(0).SceneObject;
            var drag = brush.GetComponent<MovementController>()!;
            ViewFraming.On(activity).shots.Add(new FramingShot(stage.Name, () => new CameraPose(c.cameraPosition, c.cameraRotation), ViewBand.StageNext,
                () => ViewPoints.Surface("a corner of the painted part", surface, b, drag.isXLock ? stage.Transform.TransformPoint(drag.defaultPos).X : null)
                    .Concat(ViewPoints.Meshes("the brush at rest", brush)))
            {
                Arrange = () =>
                {
                    if (module.bunkerBed != null) module.bunkerBed.Transform.EulerAngles = PaintModule.TurnedAround;
                    brush.Transform.LocalPosition = drag.defaultPos;
                },
            });
        }
    }

    public override SceneObject Build(BedBuild b, Painting spec)
    {
        var activity = Shapes.Empty(b.Engine, "Painting", b.Root, active: false);
        Frame(activity, spec);
        PaintingSet.Painting(b, activity, spec.Stages, spec.BedTurns);
        return activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam)
    {
        if (activity.GetComponent<PaintModule>() is not { } module) return;
        if (player.TapButtonIn(module.clickNextButton?.SceneObject, "the painting's Next")) return;
        int stage = module.counter;
        if (stage >= module.paint.Count) return;
        var brush = module.paint[stage];
        var drag = brush.GetComponent<MovementController>();
        if (drag == null) return;
        var picker = module.scrollView;
        if (picker is { ActiveInHierarchy: true })
        {
            // the picker closes by itself shortly after a choice
            if (!drag.canDrag) TapSwatch(player, picker, PrintFor(picker, stage));
            return;
        }
        if (!brush.ActiveInHierarchy || !drag.canDrag || player.IsTweening(brush)) return;
        var surface = stage switch { 0 => module.wall, 1 => module.roof, 2 => module.bedSides, _ => module.stairs };
        if (surface?.GetComponent<PaintableTexture>() is not { } paint) return;
        player.Stroke(drag, Scrub(paint, brush.GetComponent<SphereBrush>()!, drag), cam);
    }

    /// <summary>
    /// The print for a stage: the prints the player has unlocked come first, one a stage, as a player shows off a
    /// new print; then a free print, a different one each stage.
    /// </summary>
    internal static int PrintFor(SceneObject picker, int stage)
    {
        int n = 0;
        foreach (var l in PaintingSet.Locks)
        {
            if (picker.FindChild(PaintTextures.Names[l.Texture] + " Lock") is not { ActiveSelf: false }) continue;
            if (n++ == stage) return l.Texture;
        }
        return (stage - n) % 4;
    }

    private static void TapSwatch(AutoPlayer player, SceneObject picker, int index)
    {
        var swatch = picker.FindChild("Swatch " + PaintTextures.Names[index]);
        player.TapScrolledButton(swatch, "a print");
    }

    /// <summary>A zig-zag over the surface's extent on the brush's drag plane, rows a little closer than the brush is wide.</summary>
    internal static List<Vector3> Scrub(PaintableTexture surface, SphereBrush brush, MovementController drag)
    {
        var (min, max) = surface.WorldBounds();
        var at = brush.Transform.Position;
        float step = MathF.Max(0.1f, brush.radius * 1.2f);
        var path = new List<Vector3>();
        if (drag.isXLock)
        {
            int row = 0;
            for (float y = min.Y + step / 2; y <= max.Y; y += step, row++)
            {
                path.Add(new Vector3(at.X, y, row % 2 == 0 ? min.Z : max.Z));
                path.Add(new Vector3(at.X, y, row % 2 == 0 ? max.Z : min.Z));
            }
        }
        else
        {
            int row = 0;
            for (float y = max.Y - step / 2; y >= min.Y; y -= step, row++)
            {
                path.Add(new Vector3(row % 2 == 0 ? min.X : max.X, y, at.Z));
                path.Add(new Vector3(row % 2 == 0 ? max.X : min.X, y, at.Z));
            }
        }
        return path;
    }
}
