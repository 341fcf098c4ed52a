using Slumbrio.Runtime;

namespace Brindlewick.EventSystem;

/// <summary>Raises events by name; lives for the whole run.</summary>
public class EventsManager : Component
{
    public const string UnknownEventText = " This Game Event Name Does Not Exists";

    public List<GameEvent> gameEvents = new();

    public static EventsManager? Instance { get; private set; }

    protected override void OnCreated()
    {
        Instance = this;
        Engine.MarkSurvivesLoads(SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void RaiseEvent(string eventName, GameEventParameters caller)
    {
        // Names are unique in the list; with a duplicate the first one wins.
        var gameEvent = Find(eventName);
        if (gameEvent == null)
        {
            Engine.Log.Error(eventName + UnknownEventText);
            return;
        }
        gameEvent.Raise(caller);
    }

    /// <summary>The event of that name in <see cref="gameEvents"/>, or null.</summary>
    public GameEvent? Find(string eventName) =>
        gameEvents.Find(e => e != null && string.Equals(e.name, eventName, StringComparison.Ordinal));
}
