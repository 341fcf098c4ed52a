using Slumbrio.Runtime;

namespace Brindlewick.EventSystem;

/// <summary>Answers the events in <see cref="events"/> with the callbacks in <see cref="response"/>, while active.</summary>
public class EventListener : Component
{
    public List<GameEvent?> events = new();
    public List<Action<GameEventParameters>> response = new();

    protected override void OnEnabled()
    {
        // An empty entry ends the list.
        foreach (var e in events)
        {
            if (e == null) break;
            e.Register(this);
        }
    }

    protected override void OnDisabled() => DeRegisterAll();

    protected override void OnDestroyed() => DeRegisterAll();

    private void DeRegisterAll()
    {
        foreach (var e in events)
        {
            if (e == null) break;
            e.DeRegister(this);
        }
    }

    public void OnEventRaised(GameEventParameters parameters)
    {
        for (int i = 0; i < response.Count; i++) response[i](parameters);
    }
}
