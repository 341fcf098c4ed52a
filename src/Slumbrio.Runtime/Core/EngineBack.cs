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
}
