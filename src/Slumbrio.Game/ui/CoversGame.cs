using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// On a full-screen panel of our own: while the panel is shown the game reads the pointer as up and its sound is
/// ducked, as under a network advertisement, so a tap on the panel never also lands on the bed behind it.
/// </summary>
public sealed class CoversGame : Component
{
    private bool _holding;

    protected override void OnEnabled()
    {
        if (_holding) return;
        _holding = true;
        Engine.Input.Withhold();
        Engine.Mixer.Duck(Engine.Time.UnscaledTimeD);
    }

    protected override void OnDisabled() => Let();
    protected override void OnDestroyed() => Let();

    private void Let()
    {
        if (!_holding) return;
        _holding = false;
        Engine.Input.Release();
        Engine.Mixer.Unduck(Engine.Time.UnscaledTimeD);
    }
}
