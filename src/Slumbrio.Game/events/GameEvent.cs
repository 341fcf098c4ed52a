namespace Brindlewick.EventSystem;

/// <summary>A named event (a data asset: its name is the event's name) with the listeners currently answering it.</summary>
public class GameEvent
{
    public string name;
    public List<EventListener> eventListeners = new();
    /// <summary>Loop bound of the raise in progress; a deregistration during the raise lowers it.</summary>
    public int numOfListeners;

    public GameEvent() : this("") { }

    public GameEvent(string name) => this.name = name;

    public void Raise(GameEventParameters parameters)
    {
        numOfListeners = eventListeners.Count;
        // The bound is read again after every call: a listener leaving mid-raise shortens the loop by one,
        // and one joining is not called until the next raise.
        for (int i = 0; i < numOfListeners && i < eventListeners.Count; i++)
            eventListeners[i].OnEventRaised(parameters);
    }

    public void Register(EventListener listener)
    {
        if (!eventListeners.Contains(listener)) eventListeners.Add(listener);
    }

    public void DeRegister(EventListener listener)
    {
        if (eventListeners.Remove(listener)) numOfListeners--;
    }

    public override string ToString() => name;
}
