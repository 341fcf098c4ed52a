using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>A perspective camera looking down its object's local -Z.</summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (at <see cref="MinAspect"/> and wider).</summary>
    public float FieldOfView = 50f;
    /// <summary>
    /// The narrowest aspect (width over height) whose whole width the view keeps: a wider view shows more at the
    /// sides at the same vertical angle, a narrower one opens the vertical angle so nothing is cut at the sides.
    /// 0: the vertical angle is kept at every aspect.
    /// </summary>
    public float MinAspect;
    public float Near = 0.05f;
    public float Far = 500f;
    public ColorF Background = ColorF.Hex("#FFF4E6");
    /// <summary>Lower draws first when several cameras draw.</summary>
    public int Depth;


    /// <summary>Tangent of half the vertical view angle at this aspect.</summary>
    public float TanHalfHeight(float aspect)
    {
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        return aspect > 0 && aspect < MinAspect ? t * MinAspect / aspect : t;
    }

    /// <summary>Vertical view angle in degrees at this aspect.</summary>
    public float FieldOfViewAt(float aspect) => 2f * MathF.Atan(TanHalfHeight(aspect)) * MathUtil.Rad2Deg;

    /// <summary>Ray from the camera through a point of a screen of the given pixel size (origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen, float width, float height)
    {
        float aspect = height <= 0 ? 1 : width / height;
        float tanHalf = TanHalfHeight(aspect);
        float nx = width <= 0 ? 0 : 2f * screen.X / width - 1f;
        float ny = height <= 0 ? 0 : 1f - 2f * screen.Y / height;
        var tr = Transform;
        var dir = tr.Forward + tr.Right * (nx * tanHalf * aspect) + tr.Up * (ny * tanHalf);
        return new Ray(tr.Position, Vector3.Normalize(dir));
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>Screen pixel (origin top left) of a world point, and its depth along the view (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float width, float height)
    {
        float aspect = height <= 0 ? 1 : width / height;
        float tanHalf = TanHalfHeight(aspect);
        var tr = Transform;
        var v = world - tr.Position;
        float z = Vector3.Dot(v, tr.Forward);
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float x = Vector3.Dot(v, tr.Right) / (z * tanHalf * aspect);
        float y = Vector3.Dot(v, tr.Up) / (z * tanHalf);
        return new Vector3((x + 1f) * 0.5f * width, (1f - y) * 0.5f * height, z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Engine.Screen.Width, Engine.Screen.Height);

    // live cameras are listed on the engine so the main camera is found without walking the scene
    protected internal override void OnEnabled() => Engine._liveCameras.Add(this);
    protected internal override void OnDisabled() => Engine._liveCameras.Remove(this);
}

/// <summary>The soft directional light of the room, with the ambient fill.</summary>
public sealed class Light : Component
{
    public ColorF Color = new(1f, 0.97f, 0.92f);
    public float Intensity = 0.85f;
    public ColorF Ambient = new(0.55f, 0.55f, 0.6f);
    /// <summary>World direction the light travels.</summary>
    public Vector3 Direction => Transform.Forward;
}
