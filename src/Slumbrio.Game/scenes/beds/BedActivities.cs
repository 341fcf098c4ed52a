using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>Builders of the 3D activities that follow the box: the swinging bed head, nails, hearts and the drop slots.</summary>
public static class BedActivities
{
    public static readonly Vector3 HeadOpen = new(0, 100, 0);
    private static readonly ColorF NailColor = ColorF.Hex("#D9D3EA");
    private static readonly ColorF HammerHead = ColorF.Hex("#A9B8D6");
    private static readonly ColorF HammerHandle = ColorF.Hex("#F3C98B");
    private static readonly ColorF HeartPink = ColorF.Hex("#FF8FB1");

    public static CameraController Preset(SceneObject activity, Vector3 position, Vector3 rotation)
    {
        var cam = activity.AddComponent<CameraController>();
        cam.cameraPosition = position;
        cam.cameraRotation = rotation;
        cam.defualtCameraPosition = Theme.CameraPosition;
        cam.defualtCameraRotation = Theme.CameraRotation;
        return cam;
    }

    /// <summary>The bed head swings open (or shut) by itself.</summary>
    public static SceneObject Head(Engine e, SceneObject bed, BedModel.Model model, bool open)
    {
        var activity = Shapes.Empty(e, open ? "Bed Opening" : "Bed Closing", bed, active: false);
        Preset(activity, new Vector3(-0.7f, 2.3f, 6.4f), new Vector3(-10f, 3f, 0f));
        Hints.Sound(activity, "whoosh").PlayOnEnable = true;
        if (open)
        {
            var c = activity.AddComponent<BedOpen>();
            c.bedHead = model.Head;
            c.rotation = HeadOpen;
        }
        else
        {
            model.Head.Transform.LocalEulerAngles = HeadOpen;
            var c = activity.AddComponent<BedClose>();
            c.bedHead = model.Head;
            c.rotation = Vector3.Zero;
        }
        return activity;
    }

    private static readonly Vector3[] NailSpots =
    {
        new(-0.7f, BedModel.UpperY, BedModel.FrontZ + 0.005f), new(0.7f, BedModel.UpperY, BedModel.FrontZ + 0.005f),
        new(0f, BedModel.UpperY, BedModel.FrontZ + 0.005f), new(-0.5f, BedModel.LowerY, BedModel.FrontZ + 0.005f),
    };

    /// <summary>Nails sticking out of the front of the frame, one hammer each; taps anywhere drive them.</summary>
    public static SceneObject Hammering(Engine e, SceneObject bed, BedModel.Model model, BedContent.BedStyle s, int nails)
    {
        var activity = Shapes.Empty(e, "Hammering", bed, active: false);
        activity.AddComponent<HammerModule>();
        // far enough back that the whole front of the bed (every nail, both posts) stays in view
        bool low = nails > 3;
        Preset(activity, new Vector3(0f, low ? 1.85f : 1.75f, low ? 6.6f : 6.1f), new Vector3(low ? -4f : -3f, 0f, 0f));
        var controller = activity.AddComponent<HammerAnimationController>();
        var clip = SoundBank.Get("hammer_blow");
        for (int i = 0; i < nails; i++)
        {
            // the nail's own frame: y points out of the board, so sinking is a step down in local y
            var group = Shapes.Empty(e, "Nail " + i, activity, NailSpots[i % NailSpots.Length], active: i == 0);
            group.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            var audio = group.AddComponent<AudioSource>();
            audio.Group = "Sound";

            // the nail itself belongs to the bed, so it stays in once the hammering is over
            var spot = Shapes.Empty(e, "Nail Spot " + i, model.Root, NailSpots[i % NailSpots.Length]);
            spot.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            var nail = Shapes.Empty(e, "Nail", spot);
            Shapes.Part(e, "Shaft", nail, Primitives.Cylinder(0.018f, 0.1f, 12), NailColor, new Vector3(0, 0.035f, 0), gloss: 0.7f);
            Shapes.Part(e, "Nail Head", nail, Primitives.Cylinder(0.052f, 0.022f, 20), NailColor, new Vector3(0, 0.09f, 0), gloss: 0.7f);
            var nailAnim = nail.AddComponent<Animator>();
            nailAnim.AddState(new AnimationClip("Wobble") { Length = 0.8f, Loop = true }
                .Track("Nail Head", AnimatedProperty.LocalScale, KeyInterpolation.Smooth,
                    new Keyframe(0, Vector3.One), new Keyframe(0.4f, new Vector3(1.25f, 1f, 1.25f)), new Keyframe(0.8f, Vector3.One)));
            nailAnim.DefaultState = "Wobble";

            var mount = Shapes.Empty(e, "Hammer Mount", group, new Vector3(0, 0.09f, 0));
            // the handle leans out to the lower right instead of hanging straight down over the bunk below
            mount.Transform.LocalEulerAngles = new Vector3(-90, -40, 0);
            // a chunky toy hammer, scaled about its grip so the head still lands on the nail
            const float hammerSize = 1.35f;
            var hammer = Shapes.Empty(e, "Hammer", mount, new Vector3(0, -0.55f * hammerSize, 0.1f));
            hammer.Transform.LocalScale = new Vector3(hammerSize);
            Shapes.Part(e, "Handle", hammer, Primitives.Cylinder(0.025f, 0.52f, 14), HammerHandle, new Vector3(0, 0.27f, 0), gloss: 0.2f);
            Shapes.Part(e, "Hammer Head", hammer, Primitives.Cylinder(0.055f, 0.2f, 20), HammerHead, new Vector3(0, 0.55f, 0), new Vector3(90, 0, 0), gloss: 0.5f);
            Shapes.Part(e, "Grip", hammer, Primitives.Cylinder(0.03f, 0.14f, 14), Theme.Blush, new Vector3(0, 0.08f, 0));
            hammer.Transform.LocalEulerAngles = new Vector3(35, 0, 0);
            var hammerAnim = hammer.AddComponent<Animator>();
            hammerAnim.AddState(new AnimationClip("hammer") { Length = 0.32f }
                .Track("", AnimatedProperty.LocalEulerAngles, KeyInterpolation.Smooth,
                    new Keyframe(0, new Vector3(35, 0, 0)), new Keyframe(0.09f, new Vector3(-3, 0, 0)), new Keyframe(0.14f, Vector3.Zero), new Keyframe(0.32f, new Vector3(35, 0, 0))));

            // the ring takes the bed's accent so it stands out from the frame it sits on
            var ring = Hints.Ring(e, "Tap Here", group, new Vector3(0, 0.12f, 0), 0.16f, s.Accent, flat: true);
            var hand = Hints.Hand(e, "Tap Hand", ring, new Vector3(0.06f, 0.05f, 0.06f), 0.95f);
            hand.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            var sparkles = Hints.Sparkles(e, "Nail Sparkles", group, new[] { Theme.Butter, ColorF.White, NailColor }, 14, 1.2f);
            sparkles.Transform.LocalPosition = new Vector3(0, 0.09f, 0);

            var h = group.AddComponent<HammerAnimation>();
            h.hammerHitClip = clip;
            h.nailAnimator = nailAnim;
            h.hammerAnimator = hammerAnim;
            h.nailIndicator = ring;
            h.hitParticle = sparkles;
            controller._hammerAnimations.Add(h);
        }
        return activity;
    }

    private static readonly Vector3[] HeartSpots = { new(-0.75f, 2.28f, 0), new(0f, 2.42f, 0), new(0.75f, 2.28f, 0), new(0.45f, 0.95f, 0) };

    /// <summary>A heart built from two round lobes and a rotated square, facing +z.</summary>
    public static SceneObject HeartShape(Engine e, string name, SceneObject? parent, ColorF color, float size)
    {
        var heart = Shapes.Empty(e, name, parent);
        var shape = Shapes.Empty(e, "Heart Shape", heart);
        shape.Transform.LocalScale = new Vector3(size);
        Shapes.Part(e, "Lobe Left", shape, Primitives.Sphere(0.27f, 12, 18), color, new Vector3(-0.17f, 0.1f, 0), gloss: 0.5f).Transform.LocalScale = new Vector3(1, 1, 0.6f);
        Shapes.Part(e, "Lobe Right", shape, Primitives.Sphere(0.27f, 12, 18), color, new Vector3(0.17f, 0.1f, 0), gloss: 0.5f).Transform.LocalScale = new Vector3(1, 1, 0.6f);
        // the point sits a little behind the lobes and is thinner, so the front reads as two soft bumps, not a slab
        Shapes.Part(e, "Point", shape, Primitives.RoundedBox(new Vector3(0.4f, 0.4f, 0.24f), 0.12f), color, new Vector3(0, -0.1f, -0.02f), new Vector3(0, 0, 45), gloss: 0.5f);
        return heart;
    }

    /// <summary>Hearts dragged one by one from a start spot onto their places on the bed.</summary>
    public static SceneObject Hearts(Engine e, SceneObject bed, BedModel.Model model, BedContent.BedStyle s, int count)
    {
        var activity = Shapes.Empty(e, "Hearts", bed, active: false);
        bool low = count > 3;
        Preset(activity, new Vector3(0.15f, low ? 1.9f : 2.05f, low ? 6.4f : 5.9f), new Vector3(-5f, 0f, 0f));
        var module = activity.AddComponent<HeartMakingModule>();
        module.audioDecorate = Hints.Sound(activity, "whoosh");
        var sparkles = Hints.Sparkles(e, "Heart Sparkles", activity, new[] { HeartPink, ColorF.White, Theme.Butter }, 26, 1.8f);

        // placed hearts stay on the bed after the activity, so their places live on the model
        var places = Shapes.Empty(e, "Heart Places", model.Slots, new Vector3(0, 0, BedModel.FrontZ + 0.1f));
        var markers = Shapes.Empty(e, "Heart Markers", activity, new Vector3(0, 0, BedModel.FrontZ + 0.1f));
        var start = Shapes.Empty(e, "Heart Start", activity, new Vector3(0.95f, 0.75f, BedModel.FrontZ + 0.1f));
        var sheet = Shapes.Part(e, "Sticker Sheet", activity, Primitives.RoundedBox(new Vector3(0.5f, 0.5f, 0.04f), 0.06f), ColorF.White, start.Transform.LocalPosition);
        module.cube = sheet;
        var firstSpot = HeartSpots[0];
        var hand = Hints.Hand(e, "Drag Hand", activity, start.Transform.LocalPosition + new Vector3(0, -0.05f, 0.12f), 0.8f,
            swipe: Vector3.Normalize(firstSpot - new Vector3(0.95f, 0.75f, 0)) * 0.6f);
        hand.SetActive(false);
        module.handIndication = hand;

        for (int i = 0; i < count; i++)
        {
            var place = Shapes.Empty(e, "Heart Place " + i, places, HeartSpots[i % HeartSpots.Length]);
            place.Tag = "Heart";
            var trigger = place.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = 0.15f;
            Hints.Ring(e, "Place Marker", markers, HeartSpots[i % HeartSpots.Length] + new Vector3(0, 0, -0.02f), 0.12f, HeartPink);

            var heart = HeartShape(e, "Heart " + i, start, i % 2 == 0 ? HeartPink : s.Accent, 0.42f);
            heart.Transform.LocalPosition = new Vector3(0.9f, -0.1f, 0);
            if (i > 0) heart.SetActive(false);
            var col = heart.AddComponent<SphereCollider>();
            col.Radius = 0.11f;
            col.Enabled = false;
            var drag = heart.AddComponent<MovementController>();
            drag.dragObject = heart;
            drag.dragObjectCollider = col;
            drag.defaultPos = new Vector3(-0.0097f, 0, -0.0189f);
            drag.canDrag = true;
            drag.xMin = -3f; drag.xMax = 1.5f;
            drag.yMin = -1.2f; drag.yMax = 2.5f;
            drag.zMin = -1f; drag.zMax = 1f;
            if (i > 0)
            {
                // later hearts carry their own hand: it hides while the heart is held and stays hidden once it is placed
                var spot = HeartSpots[i % HeartSpots.Length];
                drag.indication = Hints.Hand(e, "Drag Hand", heart, new Vector3(0, -0.05f, 0.12f), 0.8f,
                    swipe: Vector3.Normalize(spot - new Vector3(0.95f, 0.75f, 0)) * 0.6f);
            }
            var join = heart.AddComponent<HeartJoin>();
            join.audio = Hints.Sound(heart, "heart_click");
            join.fitAudio = SoundBank.Get("nail_fit");
            join.parentPosition = places;
            join.drag = drag;
            join.heartMakingModule = module;
            join.hitParticle = sparkles;
            module.hearts.Add(heart);
        }
        return activity;
    }

    /// <summary>Common set-up of a part dropped onto a slot by dragging (sign, cones, pillow).</summary>
    private static BackWall DropPart(Engine e, SceneObject activity, SceneObject part, BedModel.Model model, string tag, Vector3 targetAt,
        Vector3 targetSize, Mesh ghost, ColorF tint, Vector3 colliderSize, ParticleEmitter sparkles, out SceneObject target)
    {
        target = Shapes.Empty(e, tag + "Target", model.Slots, targetAt);
        target.Tag = tag;
        var trigger = target.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = targetSize;
        var marker = Hints.Ghost(e, tag + " Ghost", target, ghost, Vector3.Zero, tint);

        var col = part.AddComponent<BoxCollider>();
        col.Size = colliderSize;
        col.Enabled = false;
        var drag = part.AddComponent<MovementController>();
        drag.dragObject = part;
        drag.dragObjectCollider = col;
        drag.defaultPos = part.Transform.LocalPosition;
        drag.canDrag = true;
        drag.xMin = -2.5f; drag.xMax = 2.5f;
        drag.yMin = 0f; drag.yMax = 4f;
        drag.zMin = -2f; drag.zMax = 3f;
        var hand = Hints.Hand(e, "Drag Hand", activity, part.Transform.LocalPosition + new Vector3(0.05f, -0.05f, 0.3f), 0.8f,
            swipe: Vector3.Normalize(targetAt - part.Transform.LocalPosition) * 0.6f);
        drag.indication = hand;

        var slot = part.AddComponent<BackWall>();
        slot.isNotBox = true;
        slot.indicate = marker.SceneObject;
        slot.drag = drag;
        slot.parentPosition = model.Slots;
        slot.tag = tag;
        slot.scale = part.Transform.LocalScale;
        slot.particleSystem = sparkles;
        slot.handIndication = hand;
        slot.audio = Hints.Sound(activity, "nail_fit");
        slot.audio.Clip = null;
        slot.soundClip = SoundBank.Get("nail_fit");
        return slot;
    }

    /// <summary>A heart sign dragged onto the gable; little hearts pop out around it when it lands.</summary>
    public static SceneObject HeartSign(Engine e, SceneObject bed, BedModel.Model model, BedContent.BedStyle s)
    {
        var activity = Shapes.Empty(e, "Heart Sign", bed, active: false);
        // back far enough to see the sign on the floor and the gable it goes to, clear of the top bar
        Preset(activity, new Vector3(0.2f, 2.5f, 6.2f), new Vector3(-4f, 0f, 0f));
        var sparkles = Hints.Sparkles(e, "Sign Sparkles", activity, new[] { HeartPink, ColorF.White, s.Accent }, 30, 2f);
        var sign = Shapes.Empty(e, "Sign", activity, new Vector3(0.4f, 0.8f, 1.2f));
        var board = Shapes.Part(e, "Sign Board", sign, Primitives.RoundedBox(new Vector3(0.7f, 0.42f, 0.06f), 0.1f), ColorF.White, Vector3.Zero);
        var h = HeartShape(e, "Sign Heart", board, HeartPink, 0.5f);
        h.Transform.LocalPosition = new Vector3(0, 0, 0.05f);
        var at = new Vector3(0, model.RoofTip.Y - 0.35f, 0.72f);
        var slot = DropPart(e, activity, sign, model, "Sign", at, new Vector3(0.6f, 0.4f, 1.2f),
            Primitives.RoundedBox(new Vector3(0.7f, 0.42f, 0.06f), 0.1f), s.Accent, new Vector3(0.7f, 0.42f, 0.6f), sparkles, out _);
        slot.isHeart = true;
        var pops = Shapes.Empty(e, "Sign Hearts", model.Slots);
        foreach (var p in new[] { new Vector3(-0.6f, -0.1f, 0.05f), new Vector3(0.6f, -0.1f, 0.05f), new Vector3(0, 0.35f, 0.05f) })
        {
            var small = HeartShape(e, "Little Heart", pops, p.Y > 0 ? s.Accent : HeartPink, 0.25f);
            small.Transform.LocalPosition = at + p;
            small.SetActive(false);
            slot.hearts.Add(small);
        }
        return activity;
    }

    /// <summary>A cone cap dragged onto the front right post.</summary>
    public static SceneObject ConeCap(Engine e, SceneObject bed, BedModel.Model model, BedContent.BedStyle s)
    {
        var activity = Shapes.Empty(e, "Cone Cap", bed, active: false);
        Preset(activity, new Vector3(0.5f, 2.3f, 6.3f), new Vector3(-6f, 0f, 0f));
        var sparkles = Hints.Sparkles(e, "Cone Sparkles", activity, new[] { s.Accent, ColorF.White, Theme.Butter });
        var cone = Shapes.Empty(e, "Cone", activity, new Vector3(1.6f, 0.7f, 1.0f));
        // in the accent colour, so the cap stands out from the post it crowns
        Shapes.Part(e, "Cone Shape", cone, Primitives.Cone(0.16f, 0.34f), s.Accent, new Vector3(0, 0.17f, 0), gloss: 0.3f);
        Shapes.Part(e, "Cone Ball", cone, Primitives.Sphere(0.05f), ColorF.White, new Vector3(0, 0.36f, 0));
        var caps = Shapes.Empty(e, "Post Caps", model.Root);
        var slot = DropPart(e, activity, cone, model, "Cone", new Vector3(1.1f, BedModel.PostHeight + 0.05f, 0.55f), new Vector3(0.4f, 0.4f, 1.4f),
            Primitives.Cone(0.16f, 0.34f), s.Accent, new Vector3(0.35f, 0.4f, 0.4f), sparkles, out _);
        slot.isCone = true;
        slot.parentPosition = caps;
        return activity;
    }

    /// <summary>A single cone dragged onto the roof tip; a little star topper shows up with it.</summary>
    public static SceneObject SingleCone(Engine e, SceneObject bed, BedModel.Model model, BedContent.BedStyle s)
    {
        var activity = Shapes.Empty(e, "Single Cone", bed, active: false);
        // the roof tip must sit below the top bar, with the cone on the floor still in view
        Preset(activity, new Vector3(0.3f, 2.8f, 7.0f), new Vector3(-2f, 0f, 0f));
        var sparkles = Hints.Sparkles(e, "Cone Sparkles", activity, new[] { s.Accent, ColorF.White, Theme.Butter });
        // the slot turns the cone to a fixed world pose on arrival; the cone is built in that pose from the start
        var pose = new Vector3(-180f, 0f, -90f);
        var cone = Shapes.Empty(e, "Roof Cone", activity, new Vector3(1.15f, 1.2f, 1.1f));
        cone.Transform.EulerAngles = pose;
        var upright = Shapes.Empty(e, "Upright", cone);
        upright.Transform.LocalRotation = System.Numerics.Quaternion.Inverse(MathUtil.FromEuler(pose));
        Shapes.Part(e, "Cone Shape", upright, Primitives.Cone(0.18f, 0.42f), s.Accent, new Vector3(0, 0.21f, 0), gloss: 0.35f);
        Shapes.Part(e, "Cone Ball", upright, Primitives.Sphere(0.06f), ColorF.White, new Vector3(0, 0.45f, 0));
        var topper = Shapes.Empty(e, "Roof Topper", model.Slots, model.RoofTip + new Vector3(0, 0.62f, 0), active: false);
        Shapes.Part(e, "Star", topper, Primitives.Sphere(0.09f), Theme.Butter, Vector3.Zero, gloss: 0.6f);
        var slot = DropPart(e, activity, cone, model, "Tip", model.RoofTip, new Vector3(0.45f, 0.45f, 1.4f),
            Primitives.Cone(0.18f, 0.42f), s.Accent, new Vector3(0.45f, 0.45f, 0.45f), sparkles, out _);
        slot.indicate!.Transform.LocalPosition = new Vector3(0, 0.21f, 0);
        slot.isSingleCone = true;
        slot.singleConeSet = topper;
        return activity;
    }

    /// <summary>The upper pillow dragged from the floor onto the mattress; it straightens as it lands and Next appears.</summary>
    public static SceneObject PillowDrop(Engine e, SceneObject bed, BedModel.Model model, BedContent.BedStyle s)
    {
        var activity = Shapes.Empty(e, "Pillow Drop", bed, active: false);
        Preset(activity, new Vector3(-0.2f, 2.5f, 5.4f), new Vector3(-10f, 0f, 0f));
        var sparkles = Hints.Sparkles(e, "Pillow Sparkles", activity, new[] { s.Accent, ColorF.White });
        var pillow = Shapes.Empty(e, "Pillow", activity, new Vector3(0.7f, 0.6f, 1.3f));
        pillow.Transform.LocalEulerAngles = new Vector3(0, 25, 10);
        Shapes.Part(e, "Pillow Shape", pillow, Primitives.RoundedBox(new Vector3(0.52f, 0.15f, 0.38f), 0.07f), s.Accent, Vector3.Zero);
        var slot = DropPart(e, activity, pillow, model, "Pillow", BedModel.UpperPillowPlace, new Vector3(0.5f, 0.4f, 3.0f),
            Primitives.RoundedBox(new Vector3(0.52f, 0.15f, 0.38f), 0.07f), s.Accent, new Vector3(0.52f, 0.3f, 0.5f), sparkles, out _);
        slot.isPillow = true;
        slot.isAdShow = true;
        return activity;
    }
}
