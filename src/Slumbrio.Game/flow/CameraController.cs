/*
 * Moves the main camera by tween to one pose on enable and to a second on disable, using the
 * camera looked up at enable time.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Glides the main camera to this activity's pose while the activity is active, and back afterwards.</summary>
public sealed class CameraController : Component
{
    internal const float GlideSeconds = 1f;

    public Vector3 cameraPosition;
    public Vector3 cameraRotation;
    /// <summary>
    /// The return pose is set here, not captured from the camera when the activity starts.
    /// </summary>
    public Vector3 defualtCameraPosition;
    public Vector3 defualtCameraRotation;

    private Camera? _mainCamera;

    protected override void OnEnabled()
    {
        _mainCamera = Engine.MainCamera;
        CameraSetting();
    }

    public void CameraSetting()
    {
        if (_mainCamera == null) return;
        Glide(_mainCamera.Transform, cameraPosition, cameraRotation);
    }

    protected override void OnDisabled()
    {
        // The camera cached on enable may have been destroyed since, so no glide starts on it.
        if (_mainCamera == null || _mainCamera.IsDestroyed) return;
        Glide(_mainCamera.Transform, defualtCameraPosition, defualtCameraRotation);
    }

    private static void Glide(Transform camera, Vector3 position, Vector3 euler)
    {
        // InOutBack overshoots at both ends, so the camera briefly passes the target before
        // settling.
        camera.TweenLocalMove(position, GlideSeconds).SetEase(Ease.InOutBack);
        camera.TweenRotate(euler, GlideSeconds).SetEase(Ease.InOutBack);
    }
}
