using System.Numerics;
using Game_Data.Scripts.Ui;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// The beds and what each one plays. This is the one seam between the scene and the bed content: the main
/// scene calls <see cref="Build"/> once and gets back, per bed index, the bed's root object and its activity list
/// (both lists in the same order, one entry per bed). Every bed root and every activity root is built inactive;
/// the level manager shows the bed and the activity manager shows one activity at a time. The last activity of
/// every bed is the confetti finale, which pays the coins and takes the gallery photo.
/// </summary>
public static class BedContent
{
    public enum RoofKind { Gable, Tent, Cabin, Castle, Loft }

    public sealed record BedStyle(string Name, ColorF Frame, ColorF Wall, ColorF Roof, ColorF Accent, RoofKind Roof_, bool Stairs, string[] Lines);

    public static readonly IReadOnlyList<BedStyle> Styles = new BedStyle[]
    {
        new("Mint cottage", ColorF.Hex("#8FDDBE"), ColorF.Hex("#D8F3E8"), ColorF.Hex("#5CC9A0"), ColorF.Hex("#F7A8BE"), RoofKind.Gable, false,
            new[] { "Welcome home, little builder!", "Time to make it yours!" }),
        new("Blush tent", ColorF.Hex("#F7A8BE"), ColorF.Hex("#FCE0E8"), ColorF.Hex("#EE7F9F"), ColorF.Hex("#FFD77A"), RoofKind.Tent, false,
            new[] { "A tent full of pink dreams!", "Let's make it sparkle." }),
        new("Sky cabin", ColorF.Hex("#8FCBF2"), ColorF.Hex("#DCEFFC"), ColorF.Hex("#5FB2EA"), ColorF.Hex("#FFE08A"), RoofKind.Cabin, false,
            new[] { "Sky cabin, ready for lift-off!", "Fluffy clouds make comfy pillows." }),
        new("Butter castle", ColorF.Hex("#FFD77A"), ColorF.Hex("#FFF1C9"), ColorF.Hex("#FFC247"), ColorF.Hex("#8FCBF2"), RoofKind.Castle, true,
            new[] { "A castle for a sleepy king!", "Up the stairs to dreamland." }),
        new("Starry loft", ColorF.Hex("#C9B8F0"), ColorF.Hex("#ECE5FB"), ColorF.Hex("#A993E0"), ColorF.Hex("#FFC53D"), RoofKind.Loft, false,
            new[] { "Under the stars we go!", "Count them as you drift off." }),
    };

    // Camera poses of the activities (the resting pose is in Theme).
    private static readonly Vector3 TypewriterCamPos = new(0.25f, 2.2f, 7.9f), TypewriterCamRot = new(-3f, 2f, 0f);
    private static readonly Vector3 ConfettiCamPos = new(0f, 2.45f, 8.3f), ConfettiCamRot = new(-6f, 0f, 0f);

    public static void Build(Engine e, SceneObject bedsRoot, MainSceneRefs refs, out List<SceneObject> levels, out List<Beds> bedActivities)
    {
        levels = new List<SceneObject>();
        bedActivities = new List<Beds>();
        for (int i = 0; i < Styles.Count; i++)
        {
            var style = Styles[i];
            var root = Shapes.Empty(e, $"Bed {i} {style.Name}", bedsRoot, active: false);
            bool dual = i is 1 or 3;
            var model = BedModel.Build(e, root, style, deliversSideAndLadder: dual, upperPillow: i != 2);
            var box = DeliveryBox.Build(e, root, model, style, dual, lastShowsNext: i == 1);
            var list = new List<(string, SceneObject)> { ("box unpacking", box.Activity) };
            switch (i)
            {
                case 0:
                    list.Add(("bed opening", BedActivities.Head(e, root, model, open: true)));
                    list.Add(("hammering", BedActivities.Hammering(e, root, model, style, 3)));
                    list.Add(("typewriter", Typewriter(e, root, refs, style, "Time to make it yours!")));
                    list.Add(("hearts", BedActivities.Hearts(e, root, model, style, 3)));
                    break;
                case 1:
                    list.Add(("hammering", BedActivities.Hammering(e, root, model, style, 4)));
                    list.Add(("single cone", BedActivities.SingleCone(e, root, model, style)));
                    break;
                case 2:
                    list.Add(("bed closing", BedActivities.Head(e, root, model, open: false)));
                    list.Add(("cone cap", BedActivities.ConeCap(e, root, model, style)));
                    list.Add(("pillow", BedActivities.PillowDrop(e, root, model, style)));
                    list.Add(("heart sign", BedActivities.HeartSign(e, root, model, style)));
                    break;
                case 3:
                    list.Add(("bed opening", BedActivities.Head(e, root, model, open: true)));
                    list.Add(("hammering", BedActivities.Hammering(e, root, model, style, 2)));
                    list.Add(("hearts", BedActivities.Hearts(e, root, model, style, 4)));
                    break;
                default:
                    list.Add(("hammering", BedActivities.Hammering(e, root, model, style, 3)));
                    list.Add(("hearts", BedActivities.Hearts(e, root, model, style, 3)));
                    break;
            }
            list.Add(("confetti", Confetti(e, root, refs, style, model, box.WallRenderers)));

            var beds = new Beds();
            foreach (var (name, activity) in list) beds.bedActivities.Add(new BedActivity(name, activity));
            levels.Add(root);
            bedActivities.Add(beds);
        }
    }

    /// <summary>A speech bubble that types the bed's greeting.</summary>
    private static SceneObject Typewriter(Engine e, SceneObject bed, MainSceneRefs refs, BedStyle style, string line)
    {
        var ui = refs.Ui;
        var activity = ui.Canvas("Typewriter", refs.ActivityCanvasOrder, bed);
        activity.SetActive(false);
        BedActivities.Preset(activity, TypewriterCamPos, TypewriterCamRot);

        var bubble = ui.Card("Speech Bubble", activity, UiKit.Bottom, new Vector2(0, -210), new Vector2(920, 280), Theme.White, 70, Theme.Cream);
        bubble.Outline = Theme.Outline;
        bubble.OutlineColor = style.Frame;
        bubble.SceneObject.AddComponent<SlideIn>().from = new Vector2(0, 700);
        ui.Shape("Tail", bubble.SceneObject, UiKit.Top, new Vector2(-250, -40), new Vector2(70, 70), Theme.White, round: true);
        var badge = ui.Shape("Badge", bubble.SceneObject, UiKit.TopLeft, new Vector2(40, -50), new Vector2(260, 84), style.Frame, 42, shadow: true);
        ui.Caption(badge.SceneObject, style.Name, Theme.SmallSize, Theme.White, shadow: true);
        var text = ui.Label("Text", bubble.SceneObject, "", Theme.BodySize + 6, Theme.Ink, UiKit.Center, new Vector2(0, 16), new Vector2(820, 180));

        var typing = Hints.Sound(activity, "typing_tick");

        var writer = activity.AddComponent<TypeWriter>();
        writer.txt = text;
        writer.audio = typing;
        writer.dialogues = new List<string> { line };
        return activity;
    }

    /// <summary>The finale: a big button, confetti over the bed, a finished back wall and a happy spin.</summary>
    private static SceneObject Confetti(Engine e, SceneObject bed, MainSceneRefs refs, BedStyle style, BedModel.Model model, List<MeshRenderer> backWall)
    {
        var ui = refs.Ui;
        var activity = Shapes.Empty(e, "Confetti", bed, active: false);
        BedActivities.Preset(activity, ConfettiCamPos, ConfettiCamRot);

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
        burst.MaxParticles = 400;
        burst.Colors = new[] { Theme.Mint, Theme.Blush, Theme.Butter, Theme.Sky, Theme.Lilac, Theme.White };

        var canvas = ui.Canvas("Confetti Button", refs.ActivityCanvasOrder, activity);
        canvas.SetActive(false);
        var ripple = ui.Shape("Ripple", canvas, UiKit.Bottom, new Vector2(0, -330), new Vector2(600, 240), Theme.White, 120);
        ripple.SceneObject.AddComponent<Ripple>();
        var wiggle = ui.Node("Wiggle", canvas, UiKit.Bottom, new Vector2(0, -330), new Vector2(560, 200));
        wiggle.AddComponent<Pulse>();
        var tap = ui.Button("Tap Button", wiggle, "Confetti!", ButtonStyle.Butter, UiKit.Center, Vector2.Zero, new Vector2(560, 200), fontSize: 84);
        ui.Label("Hint", tap.SceneObject, "Tap to celebrate!", Theme.SmallSize, Theme.InkSoft, UiKit.Bottom, new Vector2(0, 80), new Vector2(700, 60));

        var sound = Hints.Sound(activity, "confetti_burst");

        var finished = new Material(style.Wall, "Finished Wall")
        {
            MainTexture = Shapes.Dots(style.Wall, style.Accent),
            TextureScale = new Vector2(6, 6),
            Gloss = 0.2f,
        };

        var module = activity.AddComponent<ConfettiModule>();
        module.confettiButton = canvas;
        module.tapButton = tap;
        module.confettiParticles = burst;
        module.burstSound = sound;
        module.backWall = backWall;
        module.material = finished;
        module.bed = model.Root;
        return activity;
    }
}
