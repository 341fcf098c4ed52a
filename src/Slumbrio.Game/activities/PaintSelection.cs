using System.Collections;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// The texture picker: a choice loads the texture into the brush of the stage in progress, opens that stage for
/// painting, copies the texture to the room's front wall (and, for the bed sides, to one more material) and
/// closes the picker shortly after.
/// </summary>
public sealed class PaintSelection : Component
{
    public List<Texture2D> textures = new();
    public List<SphereBrush> paint = new();
    public MovementController? brushDrag;
    public PaintBlendMode blendMode = new();
    public SceneObject? scrollView;
    public FrontWall? frontWall;
    public Material? material;

    /// <summary>Bound to the picker's buttons; <paramref name="index"/> is the button's texture.</summary>
    public void MaterialSelection(int index)
    {
        // the kernel stays as the scene set it
        blendMode.mode = PaintMode.ReplaceCustomTexture;
        blendMode.color = new ColorF(1, 1, 1, 1);
        blendMode.texture = textures[index];
        blendMode.channelMask = new ColorF(1, 1, 1, 1);

        var module = PaintModule.Instance!;
        int c = module.counter;
        // once the last stage has ended there is no brush left to load
        if (c >= paint.Count) return;
        paint[c].blendMode = blendMode;
        switch (c)
        {
            case 0:
                module.StartProcess();
                break;
            case 1:
                OpenStage(module, module.roofCamera);
                break;
            case 2:
                if (material != null) material.MainTexture = textures[index];
                OpenStage(module, module.sideCamera);
                break;
            case 3:
                OpenStage(module, module.stairCamera);
                break;
        }
        if (frontWall != null) frontWall.texture = textures[index];
        brushDrag!.canDrag = true;
        SceneObject.GetComponent<AudioSource>()?.Play();
        StartRoutine(ScrollViewDeActive());
    }

    private static void OpenStage(PaintModule module, SceneObject? camera)
    {
        module.indicationInfinity!.SetActive(true);
        camera!.Transform.GetChild(0).SceneObject.GetComponent<MovementController>()!.canDrag = true;
        module.StartRoutine(module.NextButtonActive());
    }

    private IEnumerator ScrollViewDeActive()
    {
        yield return Wait.Seconds(0.2f);
        scrollView!.SetActive(false);
    }
}
