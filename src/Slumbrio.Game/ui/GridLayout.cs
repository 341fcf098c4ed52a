using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Lays its children out in rows of fixed cells and grows its own height to fit them (scrolling lists).</summary>
public sealed class GridLayout : Component
{
    public Vector2 cellSize = new(300, 400);
    public Vector2 spacing = new(30, 30);
    public int columns = 3;
    public float padding = 30;
    /// <summary>Takes the width of its parent and as many columns as fit in it (at least one).</summary>
    public bool fitWidth;

    protected override void OnFrame()
    {
        var el = SceneObject.GetComponent<UiElement>();
        if (el == null) return;
        if (fitWidth && Transform.Parent?.SceneObject.GetComponent<UiElement>() is { } parent)
        {
            float width = parent.Rect.Width / MathF.Max(1e-4f, parent.Scale.X);
            el.SizeDelta = el.SizeDelta with { X = width };
            columns = Math.Max(1, (int)((width - 2 * padding + spacing.X) / (cellSize.X + spacing.X)));
        }
        int n = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.GetComponent<UiElement>() is not { } c) continue;
            int col = n % columns, row = n / columns;
            c.AnchorMin = c.AnchorMax = new Vector2(0.5f, 0);
            c.Pivot = new Vector2(0.5f, 0);
            float rowWidth = columns * cellSize.X + (columns - 1) * spacing.X;
            c.AnchoredPosition = new Vector2(-rowWidth / 2 + cellSize.X / 2 + col * (cellSize.X + spacing.X), padding + row * (cellSize.Y + spacing.Y));
            c.SizeDelta = cellSize;
            n++;
        }
        int rows = (n + columns - 1) / columns;
        el.SizeDelta = el.SizeDelta with { Y = 2 * padding + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y };
    }
}
