/*
 * Tests how item locks are opened with coins or rewarded advertisements, and that an opened lock
 * stays open through a saved preference. LockScene builds the setting: a saved wallet, the reward
 * panel, the locks and an advertisement fixture with a configurable fill. A test presses a lock
 * through the panel or by a tap, runs simulated time for the advertisement, then reads the wallet,
 * the lock's tag and active flag, and the preferences. Panel, Locks and Wallet refer to the scene
 * built last, while saved coins and preferences carry over from one Build to the next.
 */
using System.Numerics;
using Slumbrio.Game.Scenes;
using Slumbrio.Game.Tests.Ads;
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Coins;

/// <summary>A wallet, the reward panel, lock overlays and a facade whose rewarded advertisement is ready.</summary>
internal sealed class LockScene : IDisposable
{
    public AdsFixture Ads { get; }
    public Engine Engine => Ads.Engine;
    public HeadlessHost Host => Ads.Host;
    public RewardPanelController Panel { get; private set; } = null!;
    public Dictionary<string, SceneObject> Locks { get; } = new();
    public CoinManager Wallet { get; private set; } = null!;

    /// <summary>
    /// Decides in Build whether locks go on the canvas with LockWiring or stay bare objects that
    /// tests press through the panel.
    /// </summary>
    private readonly bool _wired;

    public LockScene(int coins, float fill = 1f, string scene = "Room A", params (string Name, string Tag)[] locks)
        : this(coins, fill, scene, wired: false, locks) { }

    /// <param name="wired">Locks are pressable interface elements wired as the picker wires them.</param>
    public LockScene(int coins, float fill, string scene, bool wired, params (string Name, string Tag)[] locks)
    {
        _wired = wired;
        Ads = new AdsFixture(start: false, fill: fill);
        Ads.Host.Scene(_ => { }, "Empty");
        // The balance is saved before Build creates the CoinManager, so the scene comes up with
        // these coins already in the save.
        GameSaver.Save(Ads.Engine, SaveNames.Coins, new CoinSystem { coins = coins });
        Build(scene, locks);
    }

    /// <summary>
    /// Can be called again to load another scene on the same engine: Locks is refilled with the new
    /// objects, while unlocks saved earlier still apply.
    /// </summary>
    public void Build(string scene, (string Name, string Tag)[] locks)
    {
        Locks.Clear();
        Ads.Build(a =>
        {
            a.admobAdPlacement = AdsManager.AdmobAdPlacements.RewardedPlacement;
            a.isSceneSwitchedForAppOpen = true;
            var e = a.SceneObject.Engine;
            Wallet = e.CreateObject("Coins").AddComponent<CoinManager>();
            var panel = e.CreateObject("RewardPanel");
            Panel = panel.AddComponent<RewardPanelController>();
            // The panel starts closed, so a test that finds it active knows that a press opened
            // it, unless the test did so itself.
            panel.SetActive(false);
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            canvas.AddComponent<UiElement>().Stretch();
            int i = 0;
            foreach (var (name, tag) in locks)
            {
                var o = e.CreateObject(name, _wired ? canvas : null);
                o.Tag = tag;
                if (_wired)
                {
                    // Lock centres are 300 apart and each lock is 230 wide, at 100, 400 and 700
                    // for three locks, which leaves a gap of 70 so a tap hits one lock.
                    o.AddComponent<UiElement>().At(new Vector2(0, 0.5f), new Vector2(100 + 300 * i++, 0), new Vector2(230, 230));
                    o.AddComponent<UiImage>();
                    // A lock with an empty tag gets its own preference key, PaintRainbow; the
                    // others pass null and are saved under scene name plus lock name.
                    LockWiring.Wire(o, Panel, tag.Length == 0 ? "PaintRainbow" : null);
                }
                else o.AddComponent<ItemLockStatus_personal>();
                Locks[name] = o;
            }
        }, scene);
        // start-up and the rewarded load
        Host.Seconds(1.2f);
    }

    public void Tap(string lockName)
    {
        // The rectangle is in interface units, and multiplying by UiScale turns its centre into
        // the screen position that Host.Tap takes.
        var c = Locks[lockName].GetComponent<UiElement>()!.Rect.Center * Engine.Screen.UiScale;
        Host.Tap(c.X, c.Y);
    }

    /// <summary>
    /// Reads the save, not the live CoinManager, so it proves that a change was stored; -1 means no
    /// wallet was saved, as opposed to an empty one.
    /// </summary>
    public int Coins => GameSaver.Load<CoinSystem>(Engine, SaveNames.Coins)?.coins ?? -1;

    /// <summary>The rewarded advertisement on screen is watched to its reward and closed.</summary>
    public void WatchToTheEnd()
    {
        Ads.WaitForFullScreen();
        Ads.TapClose();
        // the next rewarded advertisement comes 2 s after the reward, loaded in half a second
        Host.Seconds(3);
    }

    public void Dispose() => Ads.Dispose();
}

[Collection(GameSingletons.Name)]
public sealed class RewardUnlockTests
{
    [Fact]
    public void With_30_coins_a_coins_lock_is_paid_for_at_once()
    {
        using var s = new LockScene(30, locks: ("Velvet", LockTags.Coins));
        s.Panel.OnRewardButtonPressed(s.Locks["Velvet"]);
        // A coins lock costs 25: 30 - 25 = 5.
        Assert.Equal(5, s.Coins);
        Assert.False(s.Locks["Velvet"].ActiveSelf);
        // The key is the scene name followed directly by the lock's name, here Room A and Velvet.
        Assert.Equal(1, s.Engine.Prefs.GetInt("Room AVelvet"));
        Assert.True(s.Locks["Velvet"].GetComponent<ItemLockStatus_personal>()!.isItemUnlocked);
        Assert.False(s.Panel.SceneObject.ActiveSelf);
        Assert.Equal(1, s.Ads.Count("Coins"));
        Assert.Null(s.Ads.FullScreen);
    }

    [Fact]
    public void With_24_coins_the_panel_opens_and_a_second_press_only_records_the_lock()
    {
        // One coin short of the price of 25, so the lock cannot be paid for and the panel opens.
        using var s = new LockScene(24, locks: ("Velvet", LockTags.Coins));
        var lockObject = s.Locks["Velvet"];
        s.Panel.OnRewardButtonPressed(lockObject);
        Assert.True(s.Panel.SceneObject.ActiveSelf);
        Assert.Same(s.Panel, RewardPanelController.Instance);
        // The changed tag marks the lock as waiting on the panel; while it is set, another press
        // neither pays nor starts an advertisement.
        Assert.Equal(LockTags.ActivityCoins, lockObject.Tag);
        Assert.Equal(24, s.Coins);
        s.Panel.OnRewardButtonPressed(lockObject);
        s.Host.Seconds(1);
        Assert.Equal(24, s.Coins);
        Assert.Equal(LockTags.ActivityCoins, lockObject.Tag);
        Assert.Null(s.Ads.FullScreen);
        Assert.True(lockObject.ActiveSelf);
    }

    [Fact]
    public void Two_watched_advertisements_on_the_panel_add_50_coins_then_the_lock_is_paid_for()
    {
        using var s = new LockScene(24, locks: ("Velvet", LockTags.Coins));
        var lockObject = s.Locks["Velvet"];
        s.Panel.OnRewardButtonPressed(lockObject);
        for (int i = 0; i < 2; i++)
        {
            // Each watched advertisement adds 25 coins, 24 + 25 + 25 = 74, and the lock stays shut
            // although the wallet now covers its price.
            s.Panel.OnRewardADButtonPressed();
            s.WatchToTheEnd();
        }
        Assert.Equal(74, s.Coins);
        Assert.True(s.Panel.SceneObject.ActiveSelf);
        Assert.Equal(LockTags.ActivityCoins, lockObject.Tag);
        // Cancelling gives the lock its Coins tag back, and with that tag the next press can pay:
        // 74 - 25 = 49.
        s.Panel.CancelPressed();
        Assert.Equal(LockTags.Coins, lockObject.Tag);
        s.Panel.OnRewardButtonPressed(lockObject);
        Assert.Equal(49, s.Coins);
        Assert.False(lockObject.ActiveSelf);
        Assert.False(s.Panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_unlock_lock_waits_for_the_panel_button_and_its_advertisement_unlocks_it()
    {
        using var s = new LockScene(100, locks: ("Stars", LockTags.Unlock));
        var lockObject = s.Locks["Stars"];
        // The panel is opened by hand so that the later check can show the reward closing it.
        s.Panel.SceneObject.SetActive(true);
        s.Panel.OnRewardButtonPressed(lockObject);
        s.Host.Seconds(1);
        Assert.Null(s.Ads.FullScreen);
        Assert.True(lockObject.ActiveSelf);
        s.Panel.OnRewardADButtonPressed();
        Assert.Equal(1, s.Ads.Count("Unlock"));
        s.Ads.WaitForFullScreen();
        // The advertisement is left untouched: the reward arrives within 5.1 s, and no tap on
        // close is needed for the unlock.
        s.Host.Seconds(5.1f);
        Assert.False(lockObject.ActiveSelf);
        Assert.False(s.Panel.SceneObject.ActiveSelf);
        Assert.Equal(1, s.Engine.Prefs.GetInt("Room AStars"));
        Assert.Equal(100, s.Coins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_coins_and_no_unlock_without_the_reward(bool closedEarly)
    {
        // A fill of 1 supplies an advertisement that is skipped after 1 s; a fill of 0 supplies
        // none, so the panel button logs an error instead.
        using var s = new LockScene(0, fill: closedEarly ? 1f : 0f, locks: ("Stars", LockTags.Unlock));
        var lockObject = s.Locks["Stars"];
        s.Panel.OnRewardButtonPressed(lockObject);
        s.Panel.OnRewardADButtonPressed();
        if (closedEarly)
        {
            s.Ads.WaitForFullScreen();
            s.Host.Seconds(1);
            s.Ads.FullScreen!.FindChild(SimulatedAdNetwork.SkipButtonName)!.GetComponent<UiButton>()!.Click();
        }
        else Assert.Contains("Rewarded ad is not ready yet.", s.Ads.Errors);
        // The wait leaves room for a late reward, which would show up as an unlock or as added
        // coins.
        s.Host.Seconds(7);
        Assert.True(lockObject.ActiveSelf);
        Assert.Equal(0, s.Engine.Prefs.GetInt("Room AStars"));
        Assert.Equal(0, s.Coins);
    }

    [Theory]
    [InlineData(LockTags.Temporary)]
    [InlineData(LockTags.Color)]
    [InlineData(LockTags.Tip)]
    [InlineData("Untagged")]
    public void Other_tags_do_nothing(string tag)
    {
        // With 100 coins a lock could be paid for, so an unchanged wallet shows that the tag alone
        // keeps the press from acting.
        using var s = new LockScene(100, locks: ("Thing", tag));
        s.Panel.OnRewardButtonPressed(s.Locks["Thing"]);
        s.Panel.OnRewardADButtonPressed();
        s.Panel.CancelPressed();
        s.Host.Seconds(1);
        Assert.Null(s.Ads.FullScreen);
        Assert.Equal(100, s.Coins);
        Assert.True(s.Locks["Thing"].ActiveSelf);
        Assert.Equal(tag, s.Locks["Thing"].Tag);
    }

    [Fact]
    public void Locks_of_the_same_name_share_their_unlock_in_a_scene_but_not_across_scenes()
    {
        using var s = new LockScene(100, locks: ("Velvet", LockTags.Coins));
        var twin = s.Engine.CreateObject("Velvet");
        // The twin stays inactive until its namesake has been unlocked; on activation it finds the
        // shared key Room AVelvet and hides itself.
        twin.SetActive(false);
        twin.AddComponent<ItemLockStatus_personal>();
        s.Panel.OnRewardButtonPressed(s.Locks["Velvet"]);
        twin.SetActive(true);
        Assert.False(twin.ActiveSelf);

        // Room B looks up the key Room BVelvet, which is not set; going back to Room A finds the
        // stored 1 again.
        s.Build("Room B", new[] { ("Velvet", LockTags.Coins) });
        Assert.True(s.Locks["Velvet"].ActiveSelf);
        s.Build("Room A", new[] { ("Velvet", LockTags.Coins) });
        Assert.False(s.Locks["Velvet"].ActiveSelf);
    }

    [Fact]
    public void A_rewarded_button_whose_key_holds_1_hides_itself_and_asks_for_nothing()
    {
        using var s = new LockScene(0);
        s.Engine.Prefs.SetInt("stripes_unlocked", 1);
        var o = s.Engine.CreateObject("Stripes Lock");
        // Kept inactive until prefName is set, because the button looks up its key when it is
        // shown.
        o.SetActive(false);
        o.AddComponent<UiElement>();
        var button = o.AddComponent<UiButton>();
        var rewarded = o.AddComponent<RewardedButton>();
        rewarded.prefName = "stripes_unlocked";
        o.SetActive(true);
        Assert.False(o.ActiveSelf);
        Assert.True(rewarded.isItemUnlocked);
        s.Host.Seconds(1);
        Assert.Null(s.Ads.FullScreen);
        Assert.DoesNotContain("Rewarded ad is not ready yet.", s.Ads.Errors);
    }

    [Fact]
    public void A_rewarded_button_listens_once_however_often_it_is_shown_and_its_reward_unlocks_it_for_good()
    {
        using var s = new LockScene(0);
        var o = s.Engine.CreateObject("Stripes Lock");
        o.SetActive(false);
        o.AddComponent<UiElement>();
        var button = o.AddComponent<UiButton>();
        var rewarded = o.AddComponent<RewardedButton>();
        rewarded.prefName = "stripes_unlocked";
        // With the activation after the loop the button is shown four times, yet it must hold a
        // single click listener.
        for (int i = 0; i < 3; i++)
        {
            o.SetActive(true);
            o.SetActive(false);
        }
        o.SetActive(true);
        Assert.Equal(1, button.OnClick.ListenerCount);
        button.Click();
        s.Ads.WaitForFullScreen();
        s.Host.Seconds(5.1f);
        Assert.False(o.ActiveSelf);
        Assert.Equal(1, s.Engine.Prefs.GetInt("stripes_unlocked"));
        Assert.Equal(1, s.Ads.Count("Rewarded ad full screen content opened."));
        // Showing the button again makes it read the stored 1 and hide at once.
        o.SetActive(true);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void Wired_locks_pay_watch_or_unlock_themselves_when_tapped()
    {
        using var s = new LockScene(30, 1f, "Room A", wired: true, ("Velvet Lock", LockTags.Coins), ("Stars Lock", LockTags.Unlock), ("Rainbow Lock", ""));
        s.Tap("Velvet Lock");
        Assert.Equal(5, s.Coins);
        Assert.False(s.Locks["Velvet Lock"].ActiveSelf);

        // The two advertisement locks leave the 5 coins alone; the full-screen count of 2 at the
        // end confirms that the paid lock showed none.
        s.Tap("Stars Lock");
        s.WatchToTheEnd();
        Assert.False(s.Locks["Stars Lock"].ActiveSelf);
        Assert.Equal(1, s.Engine.Prefs.GetInt("Room AStars Lock"));

        s.Tap("Rainbow Lock");
        s.WatchToTheEnd();
        Assert.False(s.Locks["Rainbow Lock"].ActiveSelf);
        Assert.Equal(1, s.Engine.Prefs.GetInt("PaintRainbow"));
        Assert.Equal(5, s.Coins);
        Assert.Equal(2, s.Ads.Count("Rewarded ad full screen content opened."));
    }
}
