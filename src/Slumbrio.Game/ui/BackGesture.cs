using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The platform's back gesture (Escape on desktop): closes the settings, leaves the gallery or the level list, or closes the photo preview.</summary>
public sealed class BackGesture : Component
{
    internal UIManager? ui;
    internal SceneObject? previewPanel;
    internal Action? closePreview;

    private Action? _action;

    protected override void OnEnabled()
    {
        _action = Back;
        Engine.BackAction = _action;
    }

    protected override void OnDisabled()
    {
        if (Engine.BackAction == _action) Engine.BackAction = null;
    }

    internal void Back()
    {
        if (ui == null) return;
        if (ui.settingMenu is { ActiveSelf: true }) ui.OnCloseButtonPressed();
        else if (ui.gallaryMenu is { ActiveSelf: true } || ui.selectionMenu is { ActiveSelf: true }) ui.OnBackButtonPressed();
        else if (previewPanel is { ActiveSelf: true }) closePreview?.Invoke();
    }
}
