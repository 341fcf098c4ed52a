using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>The cosy room corner the beds stand in: floor, back wall, side wall, rug and a window.</summary>
public static class Room
{
    /// <summary>The room's left wall: a camera stays on this side of it.</summary>
    public const float SideWallX = -3.4f;

    /// <summary>The back wall's plane: a camera stays in front of it.</summary>
    public const float BackWallZ = -2.3f;

    /// <summary>The back wall's soft stripes; the window's spare room around the game view wears them too.</summary>
    public static Texture2D Wallpaper => Shapes.Stripes(ColorF.Hex("#FDEBEF"), ColorF.Hex("#F9DCE4"), 128, 2);

    public static SceneObject Build(Engine e)
    {
        var room = Shapes.Empty(e, "Room", null);

        // wide enough for a 21 : 9 window from the room's camera: the stripes keep their width
        const float across = 30f;
        var floor = Shapes.Part(e, "Floor", room, Primitives.Plane(across, 12), ColorF.Hex("#F2D7B6"), new Vector3(0, 0, 1));
        var floorMat = floor.GetComponent<MeshRenderer>()!.Material!;
        floorMat.MainTexture = Shapes.Stripes(ColorF.Hex("#F6DFC2"), ColorF.Hex("#EDCFAE"), 128, 2);
        floorMat.TextureScale = new Vector2(6 * across / 14, 1);

        var back = Shapes.Part(e, "Back Wall", room, Primitives.Box(new Vector3(across, 8, 0.2f)), ColorF.Hex("#FCE4EA"), new Vector3(0, 4, BackWallZ));
        var backMat = back.GetComponent<MeshRenderer>()!.Material!;
        backMat.MainTexture = Wallpaper;
        backMat.TextureScale = new Vector2(10 * across / 14, 1);
        Shapes.Part(e, "Skirting", room, Primitives.RoundedBox(new Vector3(across, 0.22f, 0.12f), 0.04f), ColorF.White, new Vector3(0, 0.11f, -2.16f));

        Shapes.Part(e, "Side Wall", room, Primitives.Box(new Vector3(0.2f, 8, 10)), ColorF.Hex("#DDF2E8"), new Vector3(SideWallX, 4, 2.7f));
        Shapes.Part(e, "Side Skirting", room, Primitives.RoundedBox(new Vector3(0.12f, 0.22f, 10), 0.04f), ColorF.White, new Vector3(SideWallX + 0.14f, 0.11f, 2.7f));

        // The rug: a soft sky disc with a cream ring.
        Shapes.Part(e, "Rug", room, Primitives.Cylinder(2.1f, 0.03f, 48), ColorF.Hex("#A8D5F2"), new Vector3(0, 0.015f, 0.6f));
        Shapes.Part(e, "Rug Ring", room, Primitives.Cylinder(1.7f, 0.035f, 48), ColorF.Hex("#F9CAD6"), new Vector3(0, 0.02f, 0.6f));
        Shapes.Part(e, "Rug Centre", room, Primitives.Cylinder(1.45f, 0.04f, 48), ColorF.Hex("#B5DCF5"), new Vector3(0, 0.025f, 0.6f));

        // The window, high on the back wall, with a view of sky.
        var window = Shapes.Empty(e, "Window", room, new Vector3(2.25f, 4.3f, -2.17f));
        Shapes.Part(e, "Frame", window, Primitives.RoundedBox(new Vector3(1.6f, 1.8f, 0.1f), 0.08f), ColorF.White, Vector3.Zero);
        var glass = Shapes.Part(e, "Sky", window, Primitives.Quad(1.36f, 1.56f), ColorF.Hex("#BFE3F7"), new Vector3(0, 0, 0.06f));
        glass.GetComponent<MeshRenderer>()!.Material!.Unlit = true;
        Shapes.Part(e, "Cloud", window, Primitives.Sphere(0.16f), ColorF.White, new Vector3(-0.25f, 0.3f, 0.08f)).Transform.LocalScale = new Vector3(1.6f, 0.8f, 0.3f);
        Shapes.Part(e, "Bar", window, Primitives.Box(new Vector3(0.07f, 1.56f, 0.05f)), ColorF.White, new Vector3(0, 0, 0.09f));
        Shapes.Part(e, "Cross Bar", window, Primitives.Box(new Vector3(1.36f, 0.07f, 0.05f)), ColorF.White, new Vector3(0, 0, 0.09f));
        Shapes.Part(e, "Sill", window, Primitives.RoundedBox(new Vector3(1.85f, 0.12f, 0.3f), 0.05f), ColorF.White, new Vector3(0, -0.95f, 0.12f));

        // A small shelf with a plant and a lamp on the side wall keeps the corner lived-in.
        var shelf = Shapes.Empty(e, "Shelf", room, new Vector3(-3.1f, 3.4f, 0.6f));
        Shapes.Part(e, "Board", shelf, Primitives.RoundedBox(new Vector3(0.5f, 0.08f, 1.4f), 0.03f), ColorF.Hex("#F7D9A8"), Vector3.Zero);
        Shapes.Part(e, "Pot", shelf, Primitives.Cylinder(0.13f, 0.22f), ColorF.Hex("#F7A8BE"), new Vector3(0.05f, 0.15f, -0.35f));
        Shapes.Part(e, "Leaves", shelf, Primitives.Sphere(0.2f), ColorF.Hex("#8FDDBE"), new Vector3(0.05f, 0.42f, -0.35f));
        Shapes.Part(e, "Book", shelf, Primitives.RoundedBox(new Vector3(0.3f, 0.32f, 0.08f), 0.02f), ColorF.Hex("#8FCBF2"), new Vector3(0.05f, 0.2f, 0.25f));
        Shapes.Part(e, "Book 2", shelf, Primitives.RoundedBox(new Vector3(0.3f, 0.28f, 0.08f), 0.02f), ColorF.Hex("#FFD77A"), new Vector3(0.05f, 0.18f, 0.36f));
        return room;
    }

    /// <summary>The camera with its soft light.</summary>
    public static Camera CameraAndLight(Engine e)
    {
        var cam = e.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        // the presets are framed for the 9 : 16 view: wider windows see more of the room at the sides, narrower
        // ones more above and below, never less of the bed
        camera.MinAspect = ScreenInfo.PortraitAspect;
        camera.Background = Theme.SkyBackground;
        cam.Transform.Position = Theme.CameraPosition;
        cam.Transform.EulerAngles = Theme.CameraRotation;

        var sun = e.CreateObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new ColorF(1f, 0.96f, 0.9f);
        light.Intensity = 0.6f;
        light.Ambient = new ColorF(0.9f, 0.88f, 0.92f);
        sun.Transform.EulerAngles = new Vector3(-48, 28, 0);
        return camera;
    }
}
