using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>How a host starts the game: register the scenes, then load the first one.</summary>
public static class GameEntry
{
    /// <summary>Registers every scene in build order and prepares shared content (sounds, mixer).</summary>
    public static void Register(Engine engine)
    {
        engine.Mixer.Expose("Music");
        engine.Mixer.Expose("Sound");
        engine.Scenes.Register("Placeholder", BuildPlaceholder);
    }

    /// <summary>Loads build index 0.</summary>
    public static void Start(Engine engine) => engine.LoadSceneNow(engine.Scenes.ByIndex(0)!);

    // A stand-in until the real scenes exist: a lit room corner and a title.
    private static void BuildPlaceholder(Engine e)
    {
        var cam = e.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2.2f, 7f);
        cam.Transform.EulerAngles = new Vector3(-12, 0, 0);
        var light = e.CreateObject("Sun");
        light.AddComponent<Light>();
        light.Transform.EulerAngles = new Vector3(-50, 30, 0);
        var floor = e.CreateObject("Floor");
        floor.AddComponent<MeshRenderer>().Mesh = Primitives.Plane(12, 12);
        floor.GetComponent<MeshRenderer>()!.Material = new Material(ColorF.Hex("#F3D9B1"));
        var box = e.CreateObject("Box");
        var r = box.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.RoundedBox(new Vector3(2, 1.2f, 1.4f), 0.12f);
        r.Material = new Material(ColorF.Hex("#BFE8D5"));
        box.Transform.Position = new Vector3(0, 0.6f, 0);
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiElement>().Stretch();
        var title = e.CreateObject("Title", canvas);
        title.AddComponent<UiElement>().At(new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(900, 160), new Vector2(0.5f));
        var t = title.AddComponent<UiText>();
        t.Text = "Slumbrio";
        t.FontSize = 120;
        t.Color = ColorF.Hex("#6B5B95");
    }
}
