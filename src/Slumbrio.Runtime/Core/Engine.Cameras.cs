namespace Slumbrio.Runtime;

public sealed partial class Engine
{
    internal readonly List<Camera> _liveCameras = new();

    /// <summary>The enabled camera on an active object tagged "MainCamera"; the first created when there are several.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            var list = _liveCameras;
            for (int i = 0; i < list.Count; i++)
            {
                var cam = list[i];
                if (cam.IsActiveAndEnabled && cam.SceneObject.Tag == Camera.MainTag && (best == null || cam._order < best._order)) best = cam;
            }
            return best;
        }
    }
}
