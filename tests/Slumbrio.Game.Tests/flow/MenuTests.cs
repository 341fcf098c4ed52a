/*
 * Calls the menu operations of the UI manager directly on a FlowScene and checks which menus are
 * active, which haptic was given and how the settings flag stands. Most checks follow the call at
 * once, without running a frame, so the change must happen inside the call. The Home test does
 * advance time, because the reload and the stopped animation only show later.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

[Collection(GameSingletons.Name)]
public class MenuTests
{
    // Starting from the main menu: operation → menus shown after it, the haptic given, the settings flag.
    [Theory]
    [InlineData("PlayButton", "gameplay", HapticStrength.Medium, false)]
    [InlineData("SettingButton", "main setting", HapticStrength.Heavy, true)]
    [InlineData("GalaryButton", "main gallary", HapticStrength.Heavy, false)]
    [InlineData("SelectionMenu", "selection", HapticStrength.Heavy, false)]
    [InlineData("BackButton", "main", HapticStrength.Heavy, false)]
    public void Each_menu_operation_shows_its_panels_with_its_haptic(string operation, string menus, HapticStrength haptic, bool settingOpen)
    {
        using var s = new FlowScene();
        // The operation is looked up by name, so renaming a method still compiles but fails here
        // at run time. Each one must be public and take no parameters.
        typeof(UIManager).GetMethod(operation)!.Invoke(s.Ui, null);
        Assert.Equal(menus, s.ActiveMenus());
        Assert.Equal(haptic, Assert.Single(s.Host.Haptics.Impacts));
        Assert.Equal(settingOpen, UIManager.isSettingOpen);
    }

    [Fact]
    public void Play_shows_the_loading_overlay_and_switches_the_three_roots_on()
    {
        using var s = new FlowScene();
        s.Ui.PlayButton();
        Assert.True(s.Loading.ActiveSelf);
        Assert.True(s.Game.levelManager!.ActiveSelf);
        Assert.True(s.Game.activityManager!.ActiveSelf);
        Assert.True(s.Game.beds!.ActiveSelf);
    }

    [Fact]
    public void Close_clears_the_settings_flag_and_hides_only_the_settings()
    {
        using var s = new FlowScene();
        s.Ui.SettingButton();
        s.Ui.CloseButton();
        Assert.False(UIManager.isSettingOpen);
        Assert.Equal("main", s.ActiveMenus());
    }

    [Fact]
    public void Home_stops_animations_reloads_the_scene_and_gives_the_haptic()
    {
        using var s = new FlowScene();
        s.Play();
        bool completed = false;
        // Lasts 1 s, while the test waits longer than that after Home. If the animation survived
        // the reload, the flag would be set.
        s.Engine.Tweens.To(() => 0f, _ => { }, 1f, 1f).OnComplete(() => completed = true);
        s.Host.Haptics.Impacts.Clear();
        s.Ui.HomeButton();
        Assert.Equal(HapticStrength.Heavy, Assert.Single(s.Host.Haptics.Impacts));
        s.Host.Frame();
        Assert.Equal(2, s.Builds);
        s.Host.Seconds(1.5f);
        Assert.False(completed);
        // Reads the rebuilt menus, since the second build assigned new objects to the scene's
        // fields.
        Assert.Equal("main", s.ActiveMenus());
    }

    [Fact]
    public void Rate_us_opens_the_store_listing_of_this_application()
    {
        using var s = new FlowScene();
        s.Engine.Services.App.StoreWebBase = "https://store.example";
        s.Engine.Services.App.Identifier = "com.brindlewick.slumbrio";
        s.Ui.OnRateUsButtonClicked();
        // The address is the store base, the listing path and the application's identifier joined
        // together. Exactly one link may be opened.
        Assert.Equal("https://store.example/store/apps/details?id=com.brindlewick.slumbrio", Assert.Single(s.Host.Links.Opened));
    }
}
