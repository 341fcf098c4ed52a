using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// The small bed that swings slowly behind the main menu for a while, in the colours of the bed to be played next, so the
/// room never looks empty. Decoration only: it hides with the menu and is not one of the played beds.
/// </summary>
public static class MenuBed
{
    private static readonly ColorF Sheet = ColorF.Hex("#FFFDF8");
    /// <summary>Turns across and back before the bed rests (an odd count ends it turned towards the player's right).</summary>
    public const int SwingLegs = 3;

    public static SceneObject Build(Engine e, SceneObject parent, BedContent.BedStyle s)
    {
        // back by the wall, so it stands between the title card and the buttons
        var stand = Shapes.Empty(e, "Showcase", parent, new Vector3(0, 0.02f, -1.5f));
        stand.Transform.LocalScale = new Vector3(0.66f);
        const float w = 2.3f, d = 1.2f, postH = 2.75f;
        foreach (var (x, z) in new[] { (-1.1f, -0.55f), (1.1f, -0.55f), (-1.1f, 0.55f), (1.1f, 0.55f) })
            Shapes.Part(e, "Post", stand, Primitives.Cylinder(0.075f, postH), s.Frame, new Vector3(x, postH / 2, z));
        foreach (var y in new[] { 0.36f, 1.58f })
        {
            Shapes.Part(e, "Frame", stand, Primitives.RoundedBox(new Vector3(w, 0.22f, d), 0.07f), s.Frame, new Vector3(0, y, 0));
            Shapes.Part(e, "Mattress", stand, Primitives.RoundedBox(new Vector3(w - 0.2f, 0.2f, d - 0.12f), 0.09f), Sheet, new Vector3(0, y + 0.2f, 0));
            Shapes.Part(e, "Pillow", stand, Primitives.RoundedBox(new Vector3(0.52f, 0.15f, 0.38f), 0.07f), s.Accent, new Vector3(-0.68f, y + 0.37f, -0.15f));
            Shapes.Part(e, "Blanket", stand, Primitives.RoundedBox(new Vector3(1.2f, 0.08f, d - 0.08f), 0.04f), s.Roof, new Vector3(0.4f, y + 0.32f, 0));
        }
        Shapes.Part(e, "Back Wall", stand, Primitives.RoundedBox(new Vector3(w - 0.1f, 2.5f, 0.08f), 0.04f), s.Wall, new Vector3(0, 1.45f, -0.6f));

        const float top = postH, half = 1.12f, degrees = 35f;
        float rad = degrees * MathUtil.Deg2Rad, length = half / MathF.Cos(rad) + 0.1f, cy = top + half / 2 * MathF.Tan(rad);
        Shapes.Part(e, "Roof Left", stand, Primitives.RoundedBox(new Vector3(length, 0.1f, 1.38f), 0.04f), s.Roof, new Vector3(-half / 2, cy, 0), new Vector3(0, 0, degrees));
        Shapes.Part(e, "Roof Right", stand, Primitives.RoundedBox(new Vector3(length, 0.1f, 1.38f), 0.04f), s.Roof, new Vector3(half / 2, cy, 0), new Vector3(0, 0, -degrees));

        var ladder = Shapes.Empty(e, "Ladder", stand, new Vector3(1.32f, 0, 0.3f));
        foreach (var z in new[] { -0.22f, 0.22f })
            Shapes.Part(e, "Rail", ladder, Primitives.Cylinder(0.04f, 1.95f), s.Frame, new Vector3(0, 0.98f, z));
        for (int i = 0; i < 4; i++)
            Shapes.Part(e, "Rung", ladder, Primitives.Cylinder(0.03f, 0.44f), ColorF.White, new Vector3(0, 0.4f + i * 0.42f, 0), new Vector3(90, 0, 0));

        stand.AddComponent<ShowcasePlace>();
        stand.Transform.LocalEulerAngles = new Vector3(0, -18, 0);
        // a few slow swings, then it rests: a menu left alone is not drawn again
        stand.Transform.TweenLocalRotate(new Vector3(0, 18, 0), 4f).SetEase(Ease.InOutSine).SetLoops(SwingLegs, LoopType.Yoyo);
        return stand;
    }
}

/// <summary>
/// Keeps the menu's bed beside the menu: in the middle of a portrait window, in the right part of a landscape one
/// (the title and buttons stand in a column on the left), a little larger there.
/// </summary>
public sealed class ShowcasePlace : Component
{
    /// <summary>Across a landscape view, where the bed stands (0 left edge, 1 right edge).</summary>
    public float landscapeAcross = 0.68f;
    private Vector3 _portrait;
    private float _portraitScale;

    protected override void OnStarted()
    {
        _portrait = Transform.LocalPosition;
        _portraitScale = Transform.LocalScale.X;
        Place();
    }

    protected override void OnFrame() => Place();

    private void Place()
    {
        var screen = Engine.Screen;
        var cam = Engine.MainCamera;
        if (!screen.Landscape || cam == null)
        {
            Transform.LocalPosition = _portrait;
            Transform.LocalScale = new Vector3(_portraitScale);
            return;
        }
        // the point of the floor line at that part of the view, at the bed's depth
        float depth = Vector3.Dot(new Vector3(0, 0, _portrait.Z) - cam.Transform.Position, cam.Transform.Forward);
        float x = (2f * landscapeAcross - 1f) * cam.TanHalfHeight(screen.Aspect) * screen.Aspect * depth;
        Transform.LocalPosition = _portrait with { X = x };
        Transform.LocalScale = new Vector3(_portraitScale * 1.15f);
    }
}
