using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Keeps a full-screen canvas clear of the strips an ad banner covers along the top and bottom edges, so the
/// controls anchored there (Next, the activity buttons, hints) stay visible and reachable.
/// </summary>
public sealed class BannerRoom : Component
{
    private UiElement? _element;

    protected override void OnStarted()
    {
        _element = GetComponent<UiElement>();
        Fit();
    }

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        if (_element == null) return;
        float top = Engine.Ui.CoveredTop, bottom = Engine.Ui.CoveredBottom;
        _element.AnchorMin = Vector2.Zero;
        _element.AnchorMax = Vector2.One;
        _element.Pivot = new Vector2(0.5f);
        _element.SizeDelta = new Vector2(0, -(top + bottom));
        _element.AnchoredPosition = new Vector2(0, (top - bottom) / 2);
    }
}
