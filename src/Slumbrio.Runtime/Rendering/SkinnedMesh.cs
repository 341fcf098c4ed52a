namespace Slumbrio.Runtime;

/// <summary>
/// The blend-shape weights of a morphing mesh, set by game code on the part's object; the mesh itself is drawn by
/// the object's <see cref="MeshRenderer"/>. Weights run from 0 to 100.
/// </summary>
public sealed class SkinnedMesh : Component
{
    public BlendShapeMesh? sharedMesh;

    public float GetBlendShapeWeight(int index) => sharedMesh!.GetWeight(index);

    public void SetBlendShapeWeight(int index, float weight) => sharedMesh!.SetWeight(index, weight);
}
