/*
 * Tests the event bus: GameEvent keeps a list of listeners and calls them on Raise, EventListener
 * registers itself while enabled, and EventsManager finds an event by name and raises it. The
 * Listener and Manager helpers build these on a headless host, and each listener writes its name
 * into the shared call list, whose order the tests compare. Several tests pin down what happens
 * when the listener list changes during a raise or holds a null entry.
 */
using Brindlewick.EventSystem;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Events;

/// <summary>
/// EventsManager.Instance is static state, so these tests share a collection with others that use
/// game singletons; xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection(GameSingletons.Name)]
public sealed class EventBusTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _calls = new();
    private static readonly GameEventParameters None = new(0, 0, null, null);

    public void Dispose() => _host.Dispose();

    private EventListener Listener(string name, params GameEvent?[] events)
    {
        var l = _host.Engine.CreateObject(name).AddComponent<EventListener>();
        // Registration happens on activation, so the listener is switched off while its events are
        // filled in and switched on afterwards.
        l.SceneObject.SetActive(false);
        l.events.AddRange(events);
        // Bound first, so the name is already recorded when a response added later by a test runs.
        l.response.Add(_ => _calls.Add(name));
        l.SceneObject.SetActive(true);
        return l;
    }

    private EventsManager Manager(params GameEvent[] events)
    {
        EventsManager m = null!;
        _host.Scene(e =>
        {
            m = e.CreateObject("EventsManager").AddComponent<EventsManager>();
            m.gameEvents.AddRange(events);
        });
        return m;
    }

    [Fact]
    public void Unknown_name_logs_one_error_line_and_calls_nothing()
    {
        var play = new GameEvent(Brindlewick.EventSystem.Events.PlayButtonPressed);
        var m = Manager(play);
        Listener("A", play);

        // The lookup is case-sensitive: "play button" does not match the registered "Play Button".
        m.RaiseEvent("play button", None);

        Assert.Empty(_calls);
        var line = Assert.Single(_host.LogLines.Lines);
        Assert.Equal(new LogLine(LogLevel.Error, "play button This Game Event Name Does Not Exists"), line);
    }

    [Fact]
    public void Raising_by_name_reaches_the_listener_with_the_payload()
    {
        var play = new GameEvent("Play Button");
        var m = Manager(new GameEvent("Home Button"), play);
        GameEventParameters? got = null;
        var l = Listener("A", play);
        l.response.Add(p => got = p);
        var payload = new GameEventParameters(3, 1.5f, l.SceneObject, "x");

        m.RaiseEvent("Play Button", payload);

        Assert.Equal(["A"], _calls);
        Assert.Same(payload, got);
        Assert.Same(m, EventsManager.Instance);
        Assert.Empty(_host.LogLines.Lines);
    }

    [Fact]
    public void A_listener_in_two_events_answers_both_and_enabling_twice_registers_once()
    {
        var a = new GameEvent("a");
        var b = new GameEvent("b");
        var l = Listener("L", a, b);
        l.Enabled = false;
        l.Enabled = true;
        // The listener is already registered from being enabled; registering it by hand again must
        // not add a second entry or a second call.
        a.Register(l);

        a.Raise(None);
        b.Raise(None);

        Assert.Equal(["L", "L"], _calls);
        Assert.Single(a.eventListeners);
        Assert.Single(b.eventListeners);
    }

    [Fact]
    public void Deactivating_during_a_raise_skips_the_next_listener_once()
    {
        var ev = new GameEvent("e");
        var a = Listener("A", ev);
        Listener("B", ev);
        Listener("C", ev);
        a.response.Add(_ => a.SceneObject.SetActive(false));

        ev.Raise(None);

        // A leaves at once, B slides into A's place and is passed over, C is called, the loop ends.
        Assert.Equal(["A", "C"], _calls);
        Assert.Equal(2, ev.numOfListeners);
        Assert.Equal(["B", "C"], ev.eventListeners.Select(l => l.Name));

        // The second raise shows that B was passed over for that one raise and is still
        // registered.
        _calls.Clear();
        ev.Raise(None);
        Assert.Equal(["B", "C"], _calls);
    }

    [Fact]
    public void A_listener_added_during_a_raise_waits_for_the_next_one()
    {
        var ev = new GameEvent("e");
        var a = Listener("A", ev);
        // In the first raise the list holds one call when this runs, so Late is added; in the
        // second it holds two, so no further listener is created.
        a.response.Add(_ => { if (_calls.Count == 1) Listener("Late", ev); });

        ev.Raise(None);
        Assert.Equal(["A"], _calls);

        ev.Raise(None);
        Assert.Equal(["A", "A", "Late"], _calls);
    }

    [Fact]
    public void No_listeners_means_a_zero_bound_and_no_calls()
    {
        // The bound starts at a stale 5 to show that Raise takes it afresh from the empty list
        // instead of running up to it.
        var ev = new GameEvent("e") { numOfListeners = 5 };
        ev.Raise(None);
        Assert.Equal(0, ev.numOfListeners);
    }

    [Fact]
    public void An_empty_entry_ends_registration_and_deregistration()
    {
        var a = new GameEvent("a");
        var c = new GameEvent("c");
        // Registration walks the entries in order and stops at the null, so a is joined and c is
        // not.
        var l = Listener("L", a, null, c);

        Assert.Single(a.eventListeners);
        Assert.Empty(c.eventListeners);

        c.Register(l);          // registered by hand: the loop never reaches it when leaving
        l.SceneObject.SetActive(false);
        Assert.Empty(a.eventListeners);
        Assert.Single(c.eventListeners);
    }

    [Fact]
    public void Destroying_a_listener_deregisters_it()
    {
        var ev = new GameEvent("e");
        var l = Listener("L", ev);
        _host.Engine.Destroy(l.SceneObject);
        // The listener list is checked after a further frame, which gives the destruction time to
        // take effect.
        _host.Frame();

        Assert.Empty(ev.eventListeners);
    }

    [Fact]
    public void The_manager_survives_a_scene_load_and_responses_run_in_bound_order()
    {
        var ev = new GameEvent("e");
        var m = Manager(ev);
        // Loading another scene must neither destroy the manager nor lose its events, since the
        // raise by name below still goes through it.
        _host.Scene(_ => { }, "Other");
        Assert.False(m.SceneObject.IsDestroyed);
        Assert.Same(m, EventsManager.Instance);

        var l = Listener("L", ev);
        l.response.Add(_ => _calls.Add("second"));
        m.RaiseEvent("e", None);
        Assert.Equal(["L", "second"], _calls);
    }

    [Fact]
    public void The_event_table_has_the_game_names()
    {
        Assert.Equal(
            ["Play Button", "Setting Button", "Home Button", "Next Button", "ConfettiTap", "Gallary Button",
             "Back Button", "Selection Button", "Close Button", "Share Button"],
            Brindlewick.EventSystem.Events.All);
    }
}
