using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The platform's back gesture (Escape on desktop): closes the settings, leaves the gallery or the level list, closes the photo preview; on the main menu or during play it asks whether to quit (desktop).</summary>
public sealed class BackGesture : Component
{
    internal UIManager? ui;
    internal SceneObject? previewPanel;
    internal Action? closePreview;
    /// <summary>"Quit Slumbrio?", opened by the back key on the main menu (desktop builds only).</summary>
    internal SceneObject? quitPanel;

    private Action? _action, _menu;

    protected override void OnEnabled()
    {
        _action = Back;
        Engine.BackAction = _action;
        _menu = Menu;
        Engine.MenuAction = _menu;
    }

    protected override void OnDisabled()
    {
        if (Engine.BackAction == _action) Engine.BackAction = null;
        if (Engine.MenuAction == _menu) Engine.MenuAction = null;
    }

    internal void Back()
    {
        if (ui == null) return;
        if (ui.settingMenu is { ActiveSelf: true }) ui.OnCloseButtonPressed();
        else if (ui.gallaryMenu is { ActiveSelf: true } || ui.selectionMenu is { ActiveSelf: true }) ui.OnBackButtonPressed();
        else if (previewPanel is { ActiveSelf: true }) closePreview?.Invoke();
        else if (quitPanel is { ActiveSelf: true }) quitPanel.SetActive(false);
        // on the main menu, and in the middle of a bed (a desktop game's pause), it asks whether to quit
        else if (quitPanel != null && (ui.mainMenu is { ActiveSelf: true } || ui.gamePlayMenu is { ActiveSelf: true })) quitPanel.SetActive(true);
    }

    /// <summary>The platform's menu button (a gamepad's Start): opens the settings, or closes them.</summary>
    internal void Menu()
    {
        if (ui == null) return;
        if (ui.settingMenu is { ActiveSelf: true }) ui.OnCloseButtonPressed();
        else ui.OnSettingButtonPressed();
    }
}
