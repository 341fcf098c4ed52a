using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// The cross-promotion interface over everything else: a full-screen panel with the picture of one of our
/// games and a close button, and a banner picture at the top and at the bottom. It outlives scene loads,
/// so pictures loaded once stay for the run.
/// </summary>
public static class CrossPromotionScreen
{
    public const int CanvasOrder = 100;
    /// <summary>The publisher account the cache is kept under.</summary>
    public const string Account = "Harrowdene";
    public static readonly Vector2 BannerSize = new(1080, 170);

    public static CrossPromotionManager Build(Engine e)
    {
        var kit = new UiKit(e, null);
        var root = kit.Canvas("Cross Promotion", CanvasOrder);
        e.MarkSurvivesLoads(root);
        var manager = root.AddComponent<CrossPromotionManager>();
        manager._accountName = Account;

        var panel = kit.Group("Interstitial", root, active: false);
        panel.AddComponent<CoversGame>();
        kit.Backdrop("Dim", panel, new ColorF(0.16f, 0.12f, 0.22f, 0.88f));
        var picture = kit.Group("Picture", panel);
        picture.GetComponent<UiElement>()!.Stretch(48);
        var image = picture.AddComponent<UiImage>();
        image.PreserveAspect = true;
        picture.AddComponent<UiButton>().OnClick.AddListener(manager.OnCrossPromotionInterstitialADClicked);
        kit.RoundButton("Close", panel, "X", ButtonStyle.Cream, UiKit.TopRight, new Vector2(-36, 36), 124,
            manager.OnCrossPromotionInterstitialADClosed, fontSize: Theme.BodySize, pivot: new Vector2(1, 0));
        manager.interstitialADObject = panel;
        manager.interstitialADImage = image;

        manager.topBannerADObject = Banner(kit, root, "Top Banner", UiKit.Top, manager);
        manager.bottomBannerADObject = Banner(kit, root, "Bottom Banner", UiKit.Bottom, manager);
        return manager;
    }

    private static UiImage Banner(UiKit kit, SceneObject root, string name, Vector2 anchor, CrossPromotionManager manager)
    {
        var o = kit.Node(name, root, anchor, Vector2.Zero, BannerSize);
        var img = o.AddComponent<UiImage>();
        img.PreserveAspect = true;
        o.AddComponent<UiButton>().OnClick.AddListener(manager.OnCrossPromotionBannerClicked);
        o.SetActive(false);
        return img;
    }
}
