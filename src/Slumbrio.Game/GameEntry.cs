using Slumbrio.Game.Scenes;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>How a host starts the game: register the scenes, then load the first one.</summary>
public static class GameEntry
{
    /// <summary>Registers every scene in build order (splash 0, main scene 1) and prepares the mixer.</summary>
    public static void Register(Engine engine)
    {
        engine.Mixer.Expose("Music");
        engine.Mixer.Expose("Sound");
        engine.Services.AutoPlayer = new AutoPlayer(engine);
        engine.Screen.Surround = Room.Wallpaper;
        LanguageChoice.ApplyAtStart(engine);
        engine.Scenes.Register(SplashScene.Name, SplashScene.Build);
        engine.Scenes.Register(MainScene.Name, MainScene.Build);
    }

    /// <summary>Loads build index 0.</summary>
    public static void Start(Engine engine) => engine.LoadSceneNow(engine.Scenes.ByIndex(0)!);
}
