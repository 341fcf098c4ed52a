using System.Numerics;
using Brindlewick.EventSystem;
using Game_Data.Scripts.Gameplay;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// "Assembling scene 1": the room and its camera, the beds (inactive until Play), and the interface — main menu,
/// level selection, the playing interface, gallery, settings, the loading overlay and the level-end panel.
/// Buttons raise named events on the bus; one listener per event answers with the menu operation.
/// </summary>
public static class MainScene
{
    public const string Name = SplashLoading.MainSceneName;

    // Canvas order, back to front.
    // The settings panel covers the coin counter; the coin counter sits over the level end, where the coins fly to it.
    private const int MenuOrder = 10, HudOrder = 20, OverlayOrder = 30, CoinOrder = 40, SettingsOrder = 45, LoadingOrder = 50, NoticeOrder = 60;

    public static void Build(Engine e)
    {
        // a level end that a killed run left half saved is finished before anything reads the bed or the coins
        LevelEndRecord.FinishPending(e);
        var bus = LongLived(e);

        var camera = Room.CameraAndLight(e);
        Room.Build(e);

        var uiRoot = e.CreateObject("UI");
        var ui = uiRoot.AddComponent<UIManager>();
        var tap = Hints.Sound(uiRoot, "button_tap");
        var kit = new UiKit(e, tap);

        // ----- play: the three roots Play switches on, and the beds -----
        var game = e.CreateObject("GameManager");
        var gm = game.AddComponent<GameManager>();
        var levelRoot = Shapes.Empty(e, "LevelManager", null, active: false);
        var levelManager = levelRoot.AddComponent<LevelManager>();
        var activityRoot = Shapes.Empty(e, "ActivityManager", null, active: false);
        var activityManager = activityRoot.AddComponent<ActivityManager>();
        var jingle = Hints.Sound(activityRoot, "activity_complete");
        // the level list marks the beds this install has finished
        activityManager.LevelCompleted += bed => FinishedBeds.Mark(e.Prefs, bed);
        var bedsRoot = Shapes.Empty(e, "Beds", null, active: false);
        gm.levelManager = levelRoot;
        gm.activityManager = activityRoot;
        gm.beds = bedsRoot;

        // ----- the interface -----
        var menus = kit.Canvas("Menus", MenuOrder, uiRoot);
        ui.mainMenu = MainMenu(kit, menus, ui);
        ui.selectionMenu = SelectionMenu(kit, menus, ui);
        var hud = kit.Canvas("Hud", HudOrder, uiRoot);
        ui.gamePlayMenu = PlayingInterface(kit, hud, ui, gm, camera, out var dayText);
        levelManager.dayText = dayText;
        activityManager.dayText = dayText;

        var overlays = kit.Canvas("Overlays", OverlayOrder, uiRoot);
        var gallery = Gallery(kit, overlays, ui);
        ui.gallaryMenu = gallery.Menu;
        ui.settingMenu = SettingsPanel(kit, kit.Canvas("Settings", SettingsOrder, uiRoot), ui);
        if (e.Services.App.CanQuit) ui.SceneObject.GetComponent<BackGesture>()!.quitPanel = QuitPanel.Build(kit, kit.Canvas("Quit", SettingsOrder + 1, uiRoot), e);
        ui.screenShotPanel = LevelEndPanel(kit, overlays, out var screenshotImage, out var coinBurst);
        ui.coinAnimation = coinBurst;
        // The level-end photo is the gallery's screenshot image; the gallery's large view mirrors it.
        gallery.Controller.screenshotImage = screenshotImage;
        gallery.LargeView.source = screenshotImage;
        ui.nextLevelButton = LevelEndNextButton(kit, overlays, ui);
        var rewardPanel = RewardPanel(kit, overlays);

        CoinCounter(kit, kit.Canvas("Coins", CoinOrder, uiRoot));
        ui.loadingPanel = LoadingOverlay(kit, kit.Canvas("Loading", LoadingOrder, uiRoot));
        SaveFailureNotice(kit, kit.Canvas("Notices", NoticeOrder, uiRoot));

        // ----- the beds, last: their activities may reach into the interface -----
        var refs = new MainSceneRefs { Engine = e, Ui = kit, MainCamera = camera, PlayingInterface = ui.gamePlayMenu, Menus = ui, Game = gm, RewardPanel = rewardPanel };
        var beds = BedContent.Build(e, bedsRoot, refs, out var levels, out var bedActivities);
        levelManager.levels = levels;
        activityManager.bedActivities = bedActivities;
        levelManager.prepareLevel = activityManager.prepareLevel = beds.Ensure;

        Listeners(e, bus, ui);
    }

    /// <summary>The event bus, the sound settings, the cross-promotion screen and the music outlive scene loads: made once, found again after a reload.</summary>
    private static EventsManager LongLived(Engine e)
    {
        var bus = EventsManager.Instance;
        if (!Alive(bus, e))
        {
            bus = e.CreateObject("EventsManager").AddComponent<EventsManager>();
            foreach (var name in Events.All) bus.gameEvents.Add(new GameEvent(name));
        }
        if (!Alive(GameSfxController.Instance, e))
        {
            var sfx = e.CreateObject("GameSfxController");
            sfx.AddComponent<GameSfxController>().audioMixer = e.Mixer;
        }
        if (!Alive(CrossPromotionManager.Instance, e)) CrossPromotionScreen.Build(e);
        if (e.FindIncludingInactive("Music") == null)
        {
            var music = e.CreateObject("Music");
            var source = music.AddComponent<AudioSource>();
            source.Clip = SoundBank.Get("music_loop");
            source.Loop = true;
            source.Group = "Music";
            source.Volume = 0.45f;
            source.PlayOnEnable = true;
            e.MarkSurvivesLoads(music);
        }
        return bus!;
    }

    private static bool Alive(Component? c, Engine e) => c is { IsDestroyed: false } && c.Engine == e;

    /// <summary>One listener per event name, answering with the menu operation of the same name.</summary>
    private static void Listeners(Engine e, EventsManager bus, UIManager ui)
    {
        var root = e.CreateObject("Event Listeners");
        void Answer(string eventName, Action operation)
        {
            var listener = e.CreateObject(eventName + " Listener", root).AddComponent<EventListener>();
            listener.events.Add(bus.Find(eventName));
            listener.response.Add(_ => operation());
        }
        Answer(Events.PlayButtonPressed, ui.PlayButton);
        Answer(Events.SettingButtonPressed, ui.SettingButton);
        Answer(Events.CloseButtonPressed, ui.CloseButton);
        Answer(Events.HomeButtonPressed, ui.HomeButton);
        Answer(Events.SelectionButtonPressed, ui.SelectionMenu);
        Answer(Events.GalaryButtonPressed, ui.GalaryButton);
        Answer(Events.BackButtonPressed, ui.BackButton);
        Answer(Events.ShareButtonPressed, ui.OnClickShareButton);
        // "ConfettiTap" and "Next Button" need no answer: the finale and the next buttons act on their own.
    }

    // ---------- screens ----------

    /// <summary>A small card along the bottom edge, below the menu's lowest buttons, above everything; it takes no taps.</summary>
    private static void SaveFailureNotice(UiKit kit, SceneObject canvas)
    {
        var card = kit.Card("Save Notice", canvas, UiKit.Bottom, new Vector2(0, -14), new Vector2(640, 68), new ColorF(1f, 0.96f, 0.9f, 0.95f), 34,
            pivot: new Vector2(0.5f, 1f));
        card.RaycastTarget = false;
        card.Outline = Theme.Outline - 2;
        card.OutlineColor = Theme.Blush;
        var text = kit.Caption(card.SceneObject, SaveNotice.Text, Theme.SmallSize - 8, Theme.Ink);
        text.SceneObject.GetComponent<UiElement>()!.Stretch(12);
        var notice = canvas.AddComponent<SaveNotice>();
        notice.notice = card.SceneObject;
        notice.label = text;
    }

    private static SceneObject MainMenu(UiKit kit, SceneObject canvas, UIManager ui)
    {
        var menu = kit.Group("MainMenu", canvas);
        MenuBed.Build(kit.Engine, menu, BedContent.Styles[Math.Clamp(GameSaver.Load<int>(kit.Engine, SaveNames.Level), 0, BedContent.Styles.Count - 1)]);
        kit.Backdrop("Glow", menu, new ColorF(1f, 0.97f, 0.92f, 0.0f), new ColorF(1f, 0.93f, 0.88f, 0.75f)).RaycastTarget = false;

        var card = kit.Card("Title Card", menu, UiKit.Top, new Vector2(0, 200), new Vector2(860, 330), new ColorF(1f, 0.98f, 0.95f, 0.82f), 70);
        card.RaycastTarget = false;
        var title = card.SceneObject;
        title.AddComponent<PopIn>().duration = 0.6f;
        kit.Label("Title", title, "Slumbrio", Theme.TitleSize, Theme.Ink, UiKit.Top, new Vector2(0, 30), new Vector2(860, 200), shadow: true);
        kit.Label("Tagline", title, "Build a cosy bunk bed, one day at a time", Theme.SmallSize, Theme.InkSoft, UiKit.Top, new Vector2(0, 220), new Vector2(800, 80));

        var play = kit.Button("Play Button", menu, "Play", ButtonStyle.Mint, UiKit.Bottom, new Vector2(0, -580), Theme.BigButton + new Vector2(60, 30), ui.OnPlayButtonPressed, 0.05f, 84);
        play.SceneObject.AddComponent<UiDefaultFocus>();
        var levels = kit.Button("Levels Button", menu, "Levels", ButtonStyle.Sky, UiKit.Bottom, new Vector2(0, -400), Theme.MediumButton, ui.OnSelectionButtonPressed, 0.12f);
        var gallery = kit.Button("Gallery Button", menu, "Gallery", ButtonStyle.Blush, UiKit.Bottom, new Vector2(0, -240), Theme.MediumButton, ui.OnGalaryButtonPressed, 0.19f);
        var settings = kit.Button("Settings Button", menu, "Settings", ButtonStyle.Lilac, UiKit.BottomLeft, new Vector2(70, -90), new Vector2(380, 120), ui.OnSettingButtonPressed, 0.26f, Theme.SmallSize + 8);
        var rate = kit.Button("Rate Button", menu, "Rate us", ButtonStyle.Butter, UiKit.BottomRight, new Vector2(-70, -90), new Vector2(380, 120), ui.OnRateUsButtonClicked, 0.3f, Theme.SmallSize + 8);

        // landscape: the title and the buttons in a column on the left, the bed on the right
        const float column = 580;
        kit.Landscape(card, UiKit.TopLeft, new Vector2(column - 430, 110), new Vector2(860, 330));
        kit.Landscape(play, UiKit.TopLeft, new Vector2(column, 640), Theme.BigButton + new Vector2(60, 30), UiKit.Center);
        kit.Landscape(levels, UiKit.TopLeft, new Vector2(column, 850), Theme.MediumButton, UiKit.Center);
        kit.Landscape(gallery, UiKit.TopLeft, new Vector2(column, 1020), Theme.MediumButton, UiKit.Center);
        kit.Landscape(settings, UiKit.TopLeft, new Vector2(column - 200, 1230), new Vector2(380, 120), UiKit.Center);
        kit.Landscape(rate, UiKit.TopLeft, new Vector2(column + 200, 1230), new Vector2(380, 120), UiKit.Center);
        return menu;
    }

    private static SceneObject SelectionMenu(UiKit kit, SceneObject canvas, UIManager ui)
    {
        var menu = kit.Group("SelectionMenu", canvas, active: false);
        kit.Backdrop("Veil", menu, new ColorF(1f, 0.97f, 0.92f, 0.82f), new ColorF(0.99f, 0.9f, 0.93f, 0.9f));
        var heading = kit.Label("Heading", menu, "Choose a bed", Theme.HeadingSize, Theme.Ink, UiKit.Top, new Vector2(0, 190), new Vector2(900, 140), shadow: true);
        kit.Landscape(heading, UiKit.Top, new Vector2(0, 100), new Vector2(900, 140));

        var styles = new[] { ButtonStyle.Mint, ButtonStyle.Blush, ButtonStyle.Sky, ButtonStyle.Butter, ButtonStyle.Lilac };
        var pictures = menu.AddComponent<BedPictures>();
        pictures.buildStudio = BedPortrait.Studio;
        var finished = menu.AddComponent<FinishedMarks>();
        for (int i = 0; i < BedContent.Styles.Count; i++)
        {
            int index = i;
            var style = styles[i % styles.Length];
            var b = kit.Button($"Level {i} Button", menu, "", style, UiKit.Top, new Vector2(0, 380 + i * 222), new Vector2(880, 196),
                () => ui.OnLevelButtonClick(index), 0.05f + i * Theme.PopStagger);
            b.SceneObject.FindChild("Label")!.GetComponent<UiText>()!.Text = "";
            var number = kit.Shape("Number", b.SceneObject, new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(100, 100), Theme.White, round: true, pivot: new Vector2(0, 0.5f));
            kit.Caption(number.SceneObject, (i + 1).ToString(), Theme.ButtonTextSize - 6, Theme.Ink);
            var name = kit.Label("Name", b.SceneObject, BedContent.Styles[i].Name, Theme.ButtonTextSize - 8, style.Text,
                new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(480, 100), shadow: style.TextShadow, align: TextAlign.Left, pivot: new Vector2(0, 0.5f));
            finished.names.Add(name.SceneObject.GetComponent<UiElement>()!);

            // finished in this install: a white pill under the name
            var mark = kit.Shape("Finished", b.SceneObject, new Vector2(0, 0.5f), new Vector2(160, 48), new Vector2(230, 56), Theme.White, 28, pivot: new Vector2(0, 0.5f));
            mark.RaycastTarget = false;
            kit.Coin("Medal", mark.SceneObject, new Vector2(0, 0.5f), new Vector2(8, 0), 42).SceneObject.GetComponent<UiElement>()!.Pivot = new Vector2(0, 0.5f);
            kit.Label("Text", mark.SceneObject, "Finished", Theme.SmallSize - 6, Theme.Ink, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(170, 50), align: TextAlign.Left, pivot: new Vector2(0, 0.5f));
            finished.marks.Add(mark.SceneObject);

            // the bed itself, photographed from its model
            var frame = kit.Shape("Picture Frame", b.SceneObject, new Vector2(1, 0.5f), new Vector2(-64, 0), new Vector2(172, 172), Theme.White, 26, pivot: new Vector2(1, 0.5f));
            frame.RaycastTarget = false;
            var picture = kit.Shape("Bed Picture", frame.SceneObject, UiKit.Center, Vector2.Zero, new Vector2(156, 156), ColorF.Lerp(BedContent.Styles[i].Wall, Theme.White, 0.35f), 20);
            picture.RaycastTarget = false;
            picture.PreserveAspect = true;
            pictures.images.Add(picture);

            // landscape: a row of cards, each the bed's picture over its number and name
            const float cardWidth = 330, cardGap = 34;
            float x = (i - (BedContent.Styles.Count - 1) / 2f) * (cardWidth + cardGap);
            kit.Landscape(b, UiKit.Top, new Vector2(x, 300), new Vector2(cardWidth, 560));
            kit.Landscape(frame, UiKit.Top, new Vector2(0, 24), new Vector2(282, 282));
            kit.Landscape(picture, UiKit.Center, Vector2.Zero, new Vector2(262, 262));
            kit.Landscape(number, UiKit.TopLeft, new Vector2(26, 22), new Vector2(90, 90));
            kit.Landscape(name.SceneObject, Placement.At(UiKit.Top, new Vector2(0, 320), new Vector2(300, 130)), wide =>
            {
                name.Align = wide ? TextAlign.Center : TextAlign.Left;
                finished.Refresh();
            });
            kit.Landscape(mark, UiKit.Bottom, new Vector2(0, -30), new Vector2(230, 56));
            // the number over the picture's corner: drawn after it
            number.Transform.SetParent(null, keepWorldPlacement: false);
            number.Transform.SetParent(b.Transform, keepWorldPlacement: false);
        }
        var back = kit.Button("Back Button", menu, "Back", ButtonStyle.Cream, UiKit.Bottom, new Vector2(0, -150), Theme.MediumButton, ui.OnBackButtonPressed, 0.4f);
        kit.Landscape(back, UiKit.Bottom, new Vector2(0, -110), Theme.MediumButton);
        return menu;
    }

    private static SceneObject PlayingInterface(UiKit kit, SceneObject canvas, UIManager ui, GameManager gm, Camera camera, out UiText dayText)
    {
        var hud = kit.Group("GamePlayMenu", canvas, active: false);
        kit.Button("Home Button", hud, "Home", ButtonStyle.Cream, UiKit.TopLeft, new Vector2(40, 60), new Vector2(230, 112), ui.OnHomeButtonPressed, 0.05f, Theme.SmallSize + 4);
        kit.Button("Settings Button", hud, "Settings", ButtonStyle.Lilac, UiKit.TopLeft, new Vector2(290, 60), new Vector2(250, 112), ui.OnSettingButtonPressed, 0.1f, Theme.SmallSize + 2);

        var days = kit.Card("Days", hud, UiKit.Top, new Vector2(0, 205), new Vector2(330, 96), Theme.ButterSoft, 48);
        days.Outline = Theme.Outline;
        days.OutlineColor = Theme.White;
        days.RaycastTarget = false;
        days.SceneObject.AddComponent<PopIn>().delay = 0.15f;
        // landscape: in the top row, between Home and Settings and the coins
        kit.Landscape(days, UiKit.Top, new Vector2(0, 68), new Vector2(330, 96));
        dayText = kit.Caption(days.SceneObject, "Days : 1", Theme.SmallSize + 4, ColorF.Hex("#7A5520"));
        days.SceneObject.AddComponent<BounceOnChange>().label = dayText;

        // The preview capture: a photo of the room without the interface, sliding in with Share.
        var preview = kit.Card("Preview Panel", hud, new Vector2(1, 0.5f), new Vector2(0, -40), new Vector2(560, 820), Theme.White, 48, Theme.Cream, pivot: new Vector2(1, 0.5f));
        preview.Outline = Theme.Outline;
        preview.OutlineColor = Theme.Sky;
        var previewPanel = preview.SceneObject;
        var photoFrame = kit.Node("Photo Frame", previewPanel, UiKit.Top, new Vector2(0, 40), new Vector2(480, 600));
        kit.Landscape(photoFrame, UiKit.Top, new Vector2(0, 36), new Vector2(680, 390));
        var photo = kit.Shape("Photo", photoFrame, UiKit.Center, Vector2.Zero, new Vector2(480, 600), Theme.SkySoft, 24);
        photo.SceneObject.AddComponent<FitToParent>();
        var demo = hud.AddComponent<MinimumDemo>();
        demo.parentObject = previewPanel;
        demo.m_Camera = camera;
        demo.container = photo;
        kit.Button("Share Preview", previewPanel, "Share", ButtonStyle.Sky, UiKit.Bottom, new Vector2(-60, -40), new Vector2(300, 110), demo.Sharing, 0f, Theme.SmallSize + 4);
        // It waits off the right edge (of either card); the capture slides it to x = 0.
        const float offscreen = 900f;
        var previewElement = previewPanel.GetComponent<UiElement>()!;
        // landscape: a landscape photo in a wide card low on the right (placed where it slides to: a change of
        // orientation while it is shown keeps it in view)
        kit.Landscape(previewPanel, Placement.At(UiKit.BottomRight, new Vector2(0, -60), new Vector2(760, 600)));
        previewElement.AnchoredPosition = new Vector2(offscreen, previewElement.AnchoredPosition.Y);
        void ClosePreview()
        {
            previewPanel.SetActive(false);
            previewElement.AnchoredPosition = new Vector2(offscreen, previewElement.AnchoredPosition.Y);
        }
        kit.RoundButton("Close Preview", previewPanel, "x", ButtonStyle.Blush, UiKit.BottomRight, new Vector2(-40, -40), 110, ClosePreview, Theme.BodySize);
        var back = ui.SceneObject.AddComponent<BackGesture>();
        back.ui = ui;
        back.previewPanel = previewPanel;
        back.closePreview = ClosePreview;
        previewPanel.SetActive(false);
        var cameraButton = kit.RoundButton("Camera Button", hud, "Photo", ButtonStyle.Sky, UiKit.TopRight, new Vector2(-40, 200), 150, demo.CaptureScreenShot, Theme.SmallSize - 5);
        cameraButton.SceneObject.GetComponent<PopIn>()!.delay = 0.2f;
        // landscape: in the top row beside the coins, leaving the right side to the picker
        kit.Landscape(cameraButton, UiKit.TopRight, new Vector2(-370, 41), new Vector2(150, 150));

        // The shared Next button some activities show when they are done.
        var next = kit.Button("Next Button", hud, "Next", ButtonStyle.Mint, UiKit.Bottom, new Vector2(0, -150), Theme.BigButton, fontSize: 80);
        // landscape: in the corner, clear of the bed
        kit.Landscape(next, UiKit.BottomRight, new Vector2(-110, -110), Theme.LandscapeNext);
        next.SceneObject.SetActive(false);
        gm.nextButton = next;
        return hud;
    }

    // the landscape gallery's large view: a square, so a picture of either orientation fits it whole
    private const float GalleryLarge = 900f;

    private sealed record GalleryParts(SceneObject Menu, GalleryController Controller, ImageMirror LargeView);

    private static GalleryParts Gallery(UiKit kit, SceneObject canvas, UIManager ui)
    {
        var menu = kit.Group("GallaryMenu", canvas, active: false);
        kit.Backdrop("Paper", menu, Theme.Cream, Theme.BlushSoft);
        var heading = kit.Label("Heading", menu, "Gallery", Theme.HeadingSize, Theme.Ink, UiKit.Top, new Vector2(0, 190), new Vector2(900, 130), shadow: true);

        // Landscape: the large view on the left, the grid on the right above Share and Back; a square box holds a
        // picture of either orientation.
        var largeLandscape = Placement.At(new Vector2(0, 0.5f), new Vector2(100, 40), new Vector2(GalleryLarge, GalleryLarge), new Vector2(0, 0.5f));
        kit.Landscape(heading, new Vector2(0, 0), new Vector2(100 + GalleryLarge / 2, 40), new Vector2(GalleryLarge, 130), UiKit.Top);
        // A soft empty frame where the newest picture goes; the picture's card covers it once there is one.
        var placeholder = kit.Card("Frame Placeholder", menu, UiKit.Top, new Vector2(0, 340), new Vector2(460, 680), Theme.BlushSoft.WithAlpha(0.55f), 40);
        placeholder.RaycastTarget = false;
        kit.Landscape(placeholder.SceneObject, largeLandscape);
        // The newest picture, large.
        var large = kit.Card("Large View", menu, UiKit.Top, new Vector2(0, 340), new Vector2(460, 680), Theme.White, 40);
        var wrap = large.SceneObject.AddComponent<WrapPicture>();
        kit.Landscape(large.SceneObject, largeLandscape, wide => wrap.box = wide ? new Vector2(GalleryLarge) : new Vector2(460, 680));
        large.Outline = Theme.Outline;
        large.OutlineColor = Theme.Blush;
        var largePicture = kit.Shape("Picture", large.SceneObject, UiKit.Center, Vector2.Zero, new Vector2(420, 640), Theme.White, 24);
        largePicture.SceneObject.AddComponent<FitToParent>().inset = 20;
        wrap.picture = largePicture;

        // Every saved picture in a scrolling grid.
        // between the large view and the buttons, however much a banner takes off the bottom; in landscape the
        // shelf beside the large view
        const float shelfLeft = 100 + GalleryLarge + 80, shelfRight = 100;
        var viewport = kit.Card("Thumbnails", menu, UiKit.Top, new Vector2(0, 1060), new Vector2(980, 540), new ColorF(1, 1, 1, 0.7f), 40);
        new Placement(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 1060), new Vector2(980, -1060 - 320)).ApplyTo(viewport.SceneObject.GetComponent<UiElement>()!);
        kit.Landscape(viewport.SceneObject, Placement.Inset(shelfLeft, 210, shelfRight, 290));
        var scroll = viewport.SceneObject.AddComponent<UiScrollView>();
        var content = kit.Node("Frame Holder", viewport.SceneObject, UiKit.Top, Vector2.Zero, new Vector2(980, 560));
        var grid = content.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(280, 380);
        grid.spacing = new Vector2(30, 30);
        grid.columns = 3;
        grid.padding = 40;
        grid.fitWidth = true;
        scroll.Content = content.GetComponent<UiElement>();
        scroll.Vertical = true;
        ScrollCue.Add(kit, viewport.SceneObject, scroll);
        // Shown inside the empty thumbnail shelf, so the shelf does not read as a blank box.
        var empty = kit.Label("DisplayText", menu, "No pictures yet", Theme.BodySize, Theme.InkSoft, UiKit.Top, new Vector2(0, 1210), new Vector2(800, 120));
        // in the middle of the shelf, beside the large view
        kit.Landscape(empty.SceneObject, new Placement(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2((shelfLeft - shelfRight) / 2, -160), new Vector2(-(shelfLeft + shelfRight), 120)));
        kit.Label("Empty Hint", empty.SceneObject, "Finish a bed to take its photo!", Theme.SmallSize, Theme.InkSoft, UiKit.Bottom, new Vector2(0, 70), new Vector2(800, 60));

        var templates = kit.Group("Templates", menu, active: false);
        var frame = kit.Node("Frame", templates, UiKit.Top, Vector2.Zero, grid.cellSize);
        var card = frame.AddComponent<UiImage>();
        card.Color = Theme.White;
        card.CornerRadius = 28;
        card.Shadow = true;
        kit.Shape("Tape", frame, UiKit.Top, new Vector2(0, -14), new Vector2(120, 40), new ColorF(1f, 0.84f, 0.48f, 0.85f), 8);
        var mat = kit.Node("Mat", frame, UiKit.Center, Vector2.Zero, grid.cellSize - new Vector2(36, 36));
        var thumb = kit.Shape("Thumbnail", mat, UiKit.Center, Vector2.Zero, grid.cellSize - new Vector2(36, 36), Theme.SkySoft, 16);
        thumb.SceneObject.AddComponent<FitToParent>();

        var share = kit.Button("Share Button", menu, "Share", ButtonStyle.Sky, UiKit.BottomLeft, new Vector2(90, -90), new Vector2(420, 140), ui.OnShareButtonPressed, 0.1f);
        var back = kit.Button("Back Button", menu, "Back", ButtonStyle.Cream, UiKit.BottomRight, new Vector2(-90, -90), new Vector2(420, 140), ui.OnBackButtonPressed, 0.15f);
        kit.Landscape(share, UiKit.BottomRight, new Vector2(-100 - 420 - 60, -100), new Vector2(420, 140));
        kit.Landscape(back, UiKit.BottomRight, new Vector2(-100, -100), new Vector2(420, 140));

        // The controller stays awake outside the menu: the finale's photo runs on it.
        var controller = kit.Engine.CreateObject("Gallery").AddComponent<GalleryController>();
        controller.frame = frame;
        controller.frameHolder = content;
        controller.DisplayText = empty.SceneObject;
        var mirror = menu.AddComponent<ImageMirror>();
        mirror.image = largePicture;
        mirror.showWhenFilled = large.SceneObject;
        return new GalleryParts(menu, controller, mirror);
    }

    private static SceneObject SettingsPanel(UiKit kit, SceneObject canvas, UIManager ui)
    {
        var panel = kit.Group("SettingMenu", canvas, active: false);
        kit.Backdrop("Dim", panel, Theme.Dim);
        // high enough to cover the main menu's title card, which otherwise peeks out above it
        var card = kit.Card("Card", panel, UiKit.Center, new Vector2(0, -160), new Vector2(880, 1240), Theme.Cream, Theme.CardRadius, Theme.ButterSoft).SceneObject;
        card.AddComponent<PopIn>().duration = 0.4f;
        // landscape: a wide card, the switches on its left and the links on its right, Close under it
        kit.Landscape(card, UiKit.Center, new Vector2(0, -110), new Vector2(1640, 840));
        kit.Label("Heading", card, "Settings", Theme.HeadingSize, Theme.Ink, UiKit.Top, new Vector2(0, 60), new Vector2(800, 130), shadow: true);

        var setting = panel.AddComponent<GameSetting>();
        setting.settingPanel = panel;
        UiSlider Row(string label, int row, ColorF colour, Action toggle)
        {
            float y = 240 + row * 160;
            var line = kit.Card(label + " Row", card, UiKit.Top, new Vector2(0, y), new Vector2(760, 130), Theme.White, 65);
            line.RaycastTarget = false;
            kit.Landscape(line, UiKit.Top, new Vector2(-400, 250 + row * 190), new Vector2(700, 140));
            kit.Label("Name", line.SceneObject, label, Theme.BodySize, Theme.Ink, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(400, 100), align: TextAlign.Left, pivot: new Vector2(0, 0.5f));
            var sw = kit.Switch(label + " Switch", line.SceneObject, new Vector2(1, 0.5f), new Vector2(-40, 0), colour);
            sw.SceneObject.GetComponent<UiElement>()!.Pivot = new Vector2(1, 0.5f);
            sw.OnClick.AddListener(toggle);
            return sw;
        }
        setting.musicSlider = Row("Music", 0, Theme.Mint, setting.OnMusicSliderValueChange);
        setting.soundSlider = Row("Sound", 1, Theme.Sky, setting.OnSoundSliderValueChange);
        setting.vibrationSlider = Row("Vibration", 2, Theme.Blush, setting.OnVibrationSliderValueChange);

        var rate = kit.Button("Rate Us", card, "Rate us", ButtonStyle.Butter, UiKit.Top, new Vector2(0, 760), new Vector2(560, 120), setting.RateUs, 0.1f, Theme.BodySize);
        var more = kit.Button("More Games", card, "More games", ButtonStyle.Sky, UiKit.Top, new Vector2(0, 900), new Vector2(560, 120), setting.MoreGameButton, 0.15f, Theme.BodySize);
        var privacy = kit.Button("Privacy Policy", card, "Privacy policy", ButtonStyle.Cream, UiKit.Top, new Vector2(0, 1040), new Vector2(560, 110), setting.PrivacyPolicy, 0.2f, Theme.SmallSize + 4);
        var close = kit.Button("Close Button", panel, "Close", ButtonStyle.Blush, UiKit.Bottom, new Vector2(0, -150), Theme.MediumButton, ui.OnCloseButtonPressed, 0.25f);
        // the keyboard's focus starts on Close: a panel opened by mistake closes with Enter, and Quit is never first
        close.SceneObject.AddComponent<UiDefaultFocus>();
        kit.Landscape(rate, UiKit.Top, new Vector2(400, 255), new Vector2(600, 130));
        kit.Landscape(more, UiKit.Top, new Vector2(400, 445), new Vector2(600, 130));
        kit.Landscape(privacy, UiKit.Top, new Vector2(400, 635), new Vector2(600, 130));
        kit.Landscape(close, UiKit.Bottom, new Vector2(0, -60), Theme.MediumButton);
        // a desktop window can be left from here too (a phone's apps are not quit from inside); the card's top
        // right corner in either layout
        if (kit.Engine.Services.App.CanQuit)
            kit.Button("Quit Button", card, "Quit", ButtonStyle.Cream, UiKit.TopRight, new Vector2(-30, 30), new Vector2(170, 90), kit.Engine.Quit, 0.3f, Theme.SmallSize + 2);
        return panel;
    }

    private static SceneObject LevelEndPanel(UiKit kit, SceneObject canvas, out UiImage screenshotImage, out CoinReward coinBurst)
    {
        var panel = kit.Group("ScreenShotPanel", canvas, active: false);
        kit.Backdrop("Dim", panel, new ColorF(0.42f, 0.32f, 0.52f, 0.72f), new ColorF(0.93f, 0.5f, 0.64f, 0.72f));
        var heading = kit.Label("Heading", panel, "Lovely!", Theme.TitleSize - 30, Theme.White, UiKit.Top, new Vector2(0, 300), new Vector2(900, 150), shadow: true);
        var headingPop = heading.SceneObject.AddComponent<PopIn>();
        headingPop.delay = 0.15f;
        headingPop.duration = 0.6f;
        var subheading = kit.Label("Subheading", panel, "Your bed is ready for a cosy night", Theme.SmallSize + 4, Theme.White, UiKit.Top, new Vector2(0, 445), new Vector2(900, 70), shadow: true);

        var photoCard = kit.Card("Photo Card", panel, UiKit.Center, new Vector2(0, 60), new Vector2(540, 860), Theme.White, 40);
        // landscape: the photo (a landscape picture) large on the left, the words and Next in a column on the right
        kit.Landscape(photoCard.SceneObject, new Placement(new Vector2(0, 0.5f), new Vector2(LevelEndSplit, 0.5f), new Vector2(0, 0.5f), new Vector2(110, -10), new Vector2(-150, 900)));
        kit.Landscape(heading, new Vector2(LevelEndRight, 0.5f), new Vector2(0, -400), new Vector2(700, 150), UiKit.Center);
        kit.Landscape(subheading, new Vector2(LevelEndRight, 0.5f), new Vector2(0, -250), new Vector2(640, 130), UiKit.Center);
        photoCard.SceneObject.AddComponent<PopIn>().duration = 0.55f;
        var picture = kit.Shape("Screenshot", photoCard.SceneObject, UiKit.Center, new Vector2(0, -30), new Vector2(480, 760), Theme.SkySoft, 20);
        picture.SceneObject.AddComponent<FitToParent>().inset = 30;
        screenshotImage = picture;
        var reward = kit.Card("Reward", photoCard.SceneObject, UiKit.Bottom, new Vector2(0, 40), new Vector2(260, 100), Theme.ButterSoft, 50);
        kit.Coin("Coin", reward.SceneObject, new Vector2(0, 0.5f), new Vector2(20, 0), 70).SceneObject.GetComponent<UiElement>()!.Pivot = new Vector2(0, 0.5f);
        kit.Label("Amount", reward.SceneObject, "+25", Theme.BodySize, ColorF.Hex("#7A5520"), new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(150, 90), pivot: new Vector2(1, 0.5f));

        // The coin burst flies from the photo to the coin counter.
        // at the counter's coin, which keeps to the top right corner in every window
        var flight = kit.Node("Coin Flight", panel, UiKit.TopRight, new Vector2(-83, 165.2f), new Vector2(10, 10), new Vector2(0.5f));
        var templates = kit.Group("Coin Templates", panel, active: false);
        var coinTemplate = kit.Coin("Flying Coin", templates, UiKit.Center, Vector2.Zero, 80).SceneObject;
        var burst = photoCard.SceneObject.AddComponent<CoinReward>();
        burst.animatedCoinTemplate = coinTemplate;
        burst.target = flight.Transform;
        burst.maxCoins = 25;
        burst.minAnimDuration = 0.6f;
        burst.maxAnimDuration = 1.3f;
        burst.easeType = Ease.InOutCubic;
        burst.spread = 160f;
        var chime = Hints.Sound(photoCard.SceneObject, "coin_chime");
        coinBurst = burst;
        return panel;
    }

    // the landscape level end: the photo takes the view up to this part of its width; the words and Next centre here
    private const float LevelEndSplit = 0.64f, LevelEndRight = 0.82f;

    private static SceneObject LevelEndNextButton(UiKit kit, SceneObject canvas, UIManager ui)
    {
        var holder = kit.Node("NextLevelButton", canvas, UiKit.Bottom, new Vector2(0, -130), Theme.BigButton + new Vector2(60, 40));
        holder.AddComponent<Pulse>().amount = 1.05f;
        var next = kit.Button("Next Level Button", holder, "Next", ButtonStyle.Mint, UiKit.Center, Vector2.Zero, Theme.BigButton + new Vector2(60, 40), ui.NextButtonClick, 0.1f, 92);
        next.SceneObject.AddComponent<UiDefaultFocus>();
        // landscape: under the words, beside the photo
        var landscapeSize = new Vector2(560, 190);
        kit.Landscape(holder, new Vector2(LevelEndRight, 0.5f), new Vector2(0, 120), landscapeSize, UiKit.Center);
        kit.Landscape(next, UiKit.Center, Vector2.Zero, landscapeSize);
        holder.SetActive(false);
        return holder;
    }

    /// <summary>The pop-up a locked item opens when the player lacks the coins: an advertisement for 25 more.</summary>
    private static RewardPanelController RewardPanel(UiKit kit, SceneObject canvas)
    {
        var panel = kit.Group("RewardPanel", canvas);
        kit.Backdrop("Dim", panel, Theme.Dim);
        var card = kit.Card("Card", panel, UiKit.Center, new Vector2(0, -40), new Vector2(860, 720), Theme.Cream, Theme.CardRadius, Theme.ButterSoft).SceneObject;
        card.AddComponent<PopIn>().duration = 0.4f;
        kit.Label("Heading", card, "More coins?", Theme.HeadingSize, Theme.Ink, UiKit.Top, new Vector2(0, 50), new Vector2(800, 130), shadow: true);
        kit.Coin("Coin", card, UiKit.Top, new Vector2(0, 190), 110);
        kit.Label("Offer", card, "Watch an ad to get 25 coins", Theme.BodySize, Theme.InkSoft, UiKit.Top, new Vector2(0, 320), new Vector2(780, 110));
        var balance = kit.Label("Balance", card, "", Theme.SmallSize, Theme.Ink, UiKit.Top, new Vector2(0, 430), new Vector2(820, 80));
        var controller = panel.AddComponent<RewardPanelController>();
        controller.balanceText = balance;
        var watch = kit.Button("Watch Button", card, "Watch", ButtonStyle.Mint, UiKit.Bottom, new Vector2(-190, -60), new Vector2(340, 130), controller.OnRewardADButtonPressed, 0.1f);
        controller.rewardButton = watch.SceneObject;
        kit.Button("Cancel Button", card, "Cancel", ButtonStyle.Cream, UiKit.Bottom, new Vector2(190, -60), new Vector2(340, 130), () =>
        {
            controller.CancelPressed();
            panel.SetActive(false);
        }, 0.15f);
        panel.SetActive(false);
        return controller;
    }

    private static void CoinCounter(UiKit kit, SceneObject canvas)
    {
        var pill = kit.Card("Coin Counter", canvas, UiKit.TopRight, new Vector2(-40, 60), new Vector2(300, 112), Theme.White, 56, Theme.Cream);
        pill.Outline = Theme.Outline;
        pill.OutlineColor = Theme.ButterSoft;
        pill.RaycastTarget = false;
        pill.SceneObject.AddComponent<PopIn>();
        kit.Coin("Coin", pill.SceneObject, new Vector2(0, 0.5f), new Vector2(16, 0), 82).SceneObject.GetComponent<UiElement>()!.Pivot = new Vector2(0, 0.5f);
        var text = kit.Label("Amount", pill.SceneObject, "25", Theme.BodySize + 4, Theme.Ink, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(180, 100), align: TextAlign.Right, pivot: new Vector2(1, 0.5f));
        var manager = pill.SceneObject.AddComponent<CoinManager>();
        manager.coinText = text;
        pill.SceneObject.AddComponent<BounceOnChange>().label = text;
        var chime = Hints.Sound(pill.SceneObject, "coin_chime");
    }

    private static SceneObject LoadingOverlay(UiKit kit, SceneObject canvas)
    {
        var overlay = kit.Group("LoadingPanel", canvas, active: false);
        kit.Backdrop("Paper", overlay, Theme.Cream, Theme.MintSoft);
        kit.Label("Title", overlay, "Slumbrio", Theme.TitleSize - 40, Theme.Ink, UiKit.Center, new Vector2(0, -220), new Vector2(900, 180), shadow: true);
        kit.Label("Caption", overlay, "Fluffing the pillows...", Theme.BodySize, Theme.InkSoft, UiKit.Center, new Vector2(0, -60), new Vector2(900, 90));
        var bar = kit.Bar("Bar", overlay, UiKit.Center, new Vector2(0, 90), new Vector2(720, 84), Theme.Mint, ColorF.Hex("#4FC195"));
        overlay.AddComponent<Loading>().loadingBar = bar;
        return overlay;
    }
}
