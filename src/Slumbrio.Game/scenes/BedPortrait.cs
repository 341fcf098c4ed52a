using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// A studio for one bed's picture on the level list: the bed's own model, finished with its back wall, turned a
/// little on a soft round floor, and a camera that frames it. It stands far to the side of the room, where the
/// room's camera never looks, and lives only until its picture is taken.
/// </summary>
public static class BedPortrait
{
    private static readonly Vector3 FirstStudio = new(400f, 0f, 0f);

    public static (SceneObject Studio, Camera Camera) Studio(Engine e, int bed)
    {
        var s = BedContent.Styles[bed];
        var studio = Shapes.Empty(e, $"Bed Portrait {bed}", null, FirstStudio + new Vector3(40f * bed, 0, 0));
        var model = BedModel.Build(e, studio, s, deliversSideAndLadder: false);
        BedModel.BackWall(e, model.Root, s).Transform.LocalPosition = BedModel.BackWallPlace;
        model.Root.Transform.LocalEulerAngles = new Vector3(0, -22, 0);
        Shapes.Part(e, "Floor", studio, Primitives.Cylinder(2.2f, 0.04f, 48), s.Wall, new Vector3(0, -0.02f, 0));

        var eye = e.CreateObject("Portrait Camera", studio);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.Background = ColorF.Lerp(s.Wall, ColorF.White, 0.35f);
        eye.Transform.LocalPosition = new Vector3(0, 2.35f, 8.6f);
        eye.Transform.LocalEulerAngles = new Vector3(-4.5f, 0, 0);
        return (studio, camera);
    }
}
