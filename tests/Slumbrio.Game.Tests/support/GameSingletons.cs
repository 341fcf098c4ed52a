using Slumbrio.Game;

namespace Slumbrio.Game.Tests.Support;

/// <summary>
/// The game keeps class-wide single instances (<c>GameManager.Instance</c>, <c>UIManager.Instance</c>, …) and the
/// class-wide <see cref="UIManager.isSettingOpen"/> flag. Two tests building game components at the same time
/// would see each other's, so every test that builds them belongs to this collection and they run one at a time
/// (in parallel with the collections that touch none). Each test still has its own engine; its host's end
/// destroys that world, and the instances let go of it as their objects go.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameSingletons
{
    public const string Name = "Game singletons";
}

/// <summary>The settings panel open for a stretch of a test (no panel objects needed), closed again at the end.</summary>
public sealed class SettingsPanel : IDisposable
{
    private SettingsPanel() => UIManager.isSettingOpen = true;

    public static SettingsPanel Open() => new();

    public void Dispose() => UIManager.isSettingOpen = false;
}
