using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// "Quit Slumbrio?" with Quit and Cancel: what the back key opens on the main menu of a desktop build. Quit has
/// the focus, so Escape and then Enter leave; Escape again (or Cancel) stays.
/// </summary>
public static class QuitPanel
{
    public static SceneObject Build(UiKit kit, SceneObject canvas, Engine e)
    {
        var panel = kit.Group("QuitMenu", canvas, active: false);
        kit.Backdrop("Dim", panel, Theme.Dim);
        var card = kit.Card("Card", panel, UiKit.Center, new Vector2(0, -40), new Vector2(820, 520), Theme.Cream, Theme.CardRadius, Theme.ButterSoft).SceneObject;
        card.AddComponent<PopIn>().duration = 0.3f;
        kit.Label("Heading", card, "Quit Slumbrio?", Theme.HeadingSize, Theme.Ink, UiKit.Top, new Vector2(0, 70), new Vector2(760, 130), shadow: true);
        var quit = kit.Button("Quit Button", card, "Quit", ButtonStyle.Blush, UiKit.Bottom, new Vector2(-180, -70), new Vector2(320, 130), e.Quit, 0.05f);
        quit.SceneObject.AddComponent<UiDefaultFocus>();
        kit.Button("Cancel Button", card, "Cancel", ButtonStyle.Cream, UiKit.Bottom, new Vector2(180, -70), new Vector2(320, 130), () => panel.SetActive(false), 0.1f);
        return panel;
    }
}
