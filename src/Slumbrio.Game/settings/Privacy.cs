using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>A button elsewhere in the interface that opens the first publisher account's privacy policy.</summary>
public class Privacy : Component
{
    public string privacyPolicyLink = GameSetting.DefaultHarrowdenePrivacyPolicy;

    public void Pri() => Engine.Services.Links.Open(privacyPolicyLink);
}
