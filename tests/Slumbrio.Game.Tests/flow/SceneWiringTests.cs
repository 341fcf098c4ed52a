/*
 * Drives the complete game through GameHarness and checks that menus, switches, level buttons, the
 * gallery and the back action do their work. Most steps tap a label by its text; TapObject serves
 * elements that are found by name. After each step the tests look for active objects by name, or
 * read preferences, saves, the log and the recorders for links, shares and haptics. Waits of a few
 * frames between taps let a screen open or close before the next label is looked up.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

/// <summary>The real scenes, driven by taps: every button reaches its operation.</summary>
[Collection(GameSingletons.Name)]
public class SceneWiringTests
{
    private static void TapObject(GameHarness game, string name)
    {
        var o = game.Engine.Find(name) ?? throw new InvalidOperationException($"no active '{name}'");
        // The element's centre is in UI units and the tap is in screen pixels, so it is multiplied
        // by the UI scale.
        var c = o.GetComponent<UiElement>()!.Rect.Center * game.Engine.Screen.UiScale;
        game.Host.Tap(c.X, c.Y);
    }

    [Fact]
    public void Beds_follow_in_order_then_come_at_random_without_repeats_and_never_bed_0_first()
    {
        using var game = new GameHarness(seed: 7);
        var played = new List<int>();
        game.Tap("Play", 10);
        for (int level = 0; level < 8; level++)
        {
            // Gives the managers a frame to start, so currentLevel belongs to the bed just opened.
            game.Host.Frame();
            played.Add(LevelManager.Instance!.currentLevel);
            game.PlayToConfetti();
            game.Tap("Confetti!", 5);
            game.Tap("Next", 10);
            game.Tap("Play", 5);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, played.Take(4));
        // The first random bed must avoid bed 0; the loop below starts at index 5 and compares
        // each later bed with the one before it.
        Assert.NotEqual(0, played[4]);
        for (int i = 5; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);
        Assert.All(played, b => Assert.InRange(b, 0, 4));
        Assert.Equal(1, GameSaver.Load<int>(game.Engine, SaveNames.RandomLevel));
        // The count starts at 1 and eight beds were finished: 1 + 8 = 9.
        Assert.Equal(9, game.Engine.Prefs.GetInt(PrefKeys.Days));
    }

    [Fact]
    public void Menu_buttons_open_and_close_their_screens()
    {
        using var game = new GameHarness();
        game.Tap("Levels", 10);
        // Find returns active objects, so a null result means that a menu is hidden or gone.
        Assert.NotNull(game.Engine.Find("SelectionMenu"));
        Assert.Null(game.Engine.Find("MainMenu"));
        game.Host.TapText("Back");
        game.Host.Frames(2);
        game.Host.TapText("Gallery");
        Assert.NotNull(game.Engine.Find("GallaryMenu"));
        Assert.NotNull(game.Engine.Ui.FindLabel("No pictures yet"));
        game.Host.TapText("Back");
        game.Host.Frames(2);
        game.Host.TapText("Settings");
        Assert.True(UIManager.isSettingOpen);
        game.Host.Frames(30);
        game.Host.TapText("Close");
        Assert.False(UIManager.isSettingOpen);
        Assert.Null(game.Engine.Find("SettingMenu"));
        Assert.DoesNotContain(game.Host.LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_settings_switches_flip_and_store_the_sound_state()
    {
        using var game = new GameHarness();
        game.Tap("Settings", 10);
        game.Host.Frames(30);
        TapObject(game, "Music Switch");
        // A stored 1 means that the sound is off, as the mixer level of -80 dB or lower confirms.
        Assert.Equal(1, game.Engine.Prefs.GetInt("Music"));
        Assert.True(game.Engine.Mixer.GetFloat("Music", out var db) && db <= -80f);
        TapObject(game, "Vibration Switch");
        Assert.Equal(1, game.Engine.Prefs.GetInt("Vibration"));
        // Drops the impacts of earlier taps, so that the tap on Close is judged alone, with
        // vibration switched off.
        game.Host.Haptics.Impacts.Clear();
        game.Host.TapText("Close");
        Assert.Empty(game.Host.Haptics.Impacts);
    }

    [Fact]
    public void A_level_button_plays_its_bed_and_rate_us_opens_the_store()
    {
        using var game = new GameHarness();
        game.Tap("Rate us", 10);
        Assert.EndsWith("/store/apps/details?id=" + game.Engine.Services.App.Identifier, Assert.Single(game.Host.Links.Opened));
        game.Host.TapText("Levels");
        game.Host.Frames(30);
        game.Host.TapText("Sky cabin");
        game.Host.Frame();
        // Sky cabin is bed 2, and the bed that a fresh install would show must not appear beside
        // it.
        Assert.Equal(2, LevelManager.Instance!.currentLevel);
        Assert.NotNull(game.Engine.Find("Bed 2 Sky cabin"));
        Assert.Null(game.Engine.Find("Bed 0 Mint cottage"));
    }

    [Fact]
    public void The_gallery_shares_the_photo_of_the_finished_bed()
    {
        using var game = new GameHarness();
        game.Tap("Play", 10);
        game.PlayToConfetti();
        game.Tap("Confetti!", 5);
        game.Tap("Next", 10);
        game.Tap("Gallery", 5);
        // The picture taken at the end of the bed must be listed without a restart of the game.
        Assert.Null(game.Engine.Ui.FindLabel("No pictures yet"));
        game.Host.TapText("Share");
        var shared = Assert.Single(game.Host.Share.Shared);
        Assert.Equal("Slumbrio", shared.Subject);
        Assert.StartsWith("Download Here!", shared.Text);
    }

    [Fact]
    public void Back_closes_the_settings_then_leaves_the_level_list_and_does_nothing_on_the_main_menu()
    {
        using var game = new GameHarness();
        game.WaitForLabel("Levels", 10);
        // Back is reported as handled even on the main menu, where it changes nothing.
        Assert.True(game.Engine.RequestBack());
        Assert.NotNull(game.Engine.Find("MainMenu"));

        game.Tap("Levels");
        // Opened over the level list, so the first back has to close the settings and leave the
        // list below in place.
        UIManager.Instance!.SettingButton();
        game.Engine.RequestBack();
        Assert.False(UIManager.isSettingOpen);
        Assert.NotNull(game.Engine.Find("SelectionMenu"));
        game.Engine.RequestBack();
        Assert.NotNull(game.Engine.Find("MainMenu"));
        Assert.Null(game.Engine.Find("SelectionMenu"));
    }

    [Fact]
    public void The_settings_panel_is_drawn_over_the_coin_counter()
    {
        using var game = new GameHarness();
        game.Tap("Settings", 10);
        game.Host.Frames(2);
        var order = game.Engine.Ui.DrawOrder.ToList();
        // DrawOrder lists elements from back to front, so a higher index is drawn on top.
        int coins = order.FindIndex(el => el.SceneObject.Name == "Coin Counter");
        // Matched by its parent too, so that another object called Card cannot be taken for the
        // settings card.
        int card = order.FindIndex(el => el.SceneObject.Name == "Card" && el.Transform.Parent?.SceneObject.Name == "SettingMenu");
        Assert.True(coins >= 0 && card >= 0);
        Assert.True(card > coins, "the coin counter draws over the settings card");
    }
}
