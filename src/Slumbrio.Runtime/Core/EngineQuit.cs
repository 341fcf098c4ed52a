namespace Slumbrio.Runtime;

public sealed partial class Engine
{
    /// <summary>Hosts call this once when the run ends, before the world goes: every live component may keep what it holds.</summary>
    public void NotifyQuitting()
    {
        foreach (var c in FindAll<Component>())
        {
            if (!c._liveEnabled) continue;
            try { c.OnQuitting(); }
            catch (Exception ex) when (!RethrowHookErrors) { HookFailed(c, nameof(Component.OnQuitting), ex); }
        }
    }
}
