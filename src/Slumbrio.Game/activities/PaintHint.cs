using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Keeps the painting hint (a looping finger) beside whichever stage brush is out.</summary>
public sealed class PaintHint : Component
{
    public List<SceneObject> brushes = new();
    public Vector3 offset = new(0.05f, -0.05f, 0.1f);

    protected override void OnEnabled() => Follow();
    protected override void OnFrame() => Follow();

    private void Follow()
    {
        // the latest stage's brush that is out: earlier ones stay out for a moment while the next stage opens
        for (int i = brushes.Count - 1; i >= 0; i--)
        {
            if (brushes[i] is not { ActiveInHierarchy: true } b) continue;
            Transform.Position = b.Transform.Position + offset;
            return;
        }
    }
}
