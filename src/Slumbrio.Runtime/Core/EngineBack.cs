namespace Slumbrio.Runtime;

public sealed partial class Engine
{
    /// <summary>What the platform's back gesture does (Escape on desktop, the back button on phones); nothing when null.</summary>
    public Action? BackAction { get; set; }

    /// <summary>Hosts call this when the player asks to go back; true when something handled it.</summary>
    public bool RequestBack()
    {
        if (BackAction == null) return false;
        BackAction();
        return true;
    }

    /// <summary>What the platform's menu button does (a gamepad's Start opens the settings); nothing when null.</summary>
    public Action? MenuAction { get; set; }

    /// <summary>Hosts call this when the player presses the menu button; true when something handled it.</summary>
    public bool RequestMenu()
    {
        if (MenuAction == null) return false;
        MenuAction();
        return true;
    }
}
