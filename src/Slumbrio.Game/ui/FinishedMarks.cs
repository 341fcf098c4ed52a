using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Shows each bed's "finished" mark on the level list when this install has finished that bed; the bed's name
/// moves up to make room for it and sits centred otherwise.
/// </summary>
public sealed class FinishedMarks : Component
{
    /// <summary>One mark per bed, in bed order.</summary>
    public List<SceneObject> marks = new();
    /// <summary>The beds' names, in bed order (optional).</summary>
    public List<UiElement> names = new();
    /// <summary>How far a name moves up beside its mark, in reference pixels.</summary>
    public float raise = 26f;

    protected override void OnEnabled() => Refresh();

    /// <summary>Marks the finished beds; a landscape card has room for the mark under its name, which stays put.</summary>
    public void Refresh()
    {
        for (int i = 0; i < marks.Count; i++)
        {
            bool done = FinishedBeds.Has(Engine.Prefs, i);
            marks[i]?.SetActive(done);
            if (Engine.Screen.Landscape) continue;
            if (i < names.Count && names[i] is { } name) name.AnchoredPosition = new Vector2(name.AnchoredPosition.X, done ? -raise : 0f);
        }
    }
}
