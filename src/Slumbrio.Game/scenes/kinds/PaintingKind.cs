using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>The bed painted a surface a stage with prints from the picker; the bed turns its back to the player for it.</summary>
public sealed class PaintingKind : ActivityKind<Painting>
{
    public override string ModuleName(Painting spec) => "painting";

    public override CameraPose Camera(Painting spec) => new(new Vector3(0f, 2.2f, 7.0f), new Vector3(-7f, 0f, 0f));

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
