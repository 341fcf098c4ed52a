/*
 * Carries one payload from EventsManager.RaiseEvent through GameEvent.Raise to the listeners'
 * responses, as a single shared instance.
 */
using Slumbrio.Runtime;

namespace Brindlewick.EventSystem;

/// <summary>What a raised event hands to every response.</summary>
public class GameEventParameters
{
    /// <summary>
    /// Writable during a raise: a response that changes a field changes what later responses read.
    /// </summary>
    public int IntegerEventValue;
    public float FloatEventValue;
    public SceneObject? SceneObjectEventValue;
    public string? StringEventValue;

    /// <summary>
    /// Stores the arguments unchecked; the scene object and string may be null.
    /// </summary>
    public GameEventParameters(int integerEventValue, float floatEventValue, SceneObject? sceneObjectEventValue, string? stringEventValue)
    {
        IntegerEventValue = integerEventValue;
        FloatEventValue = floatEventValue;
        SceneObjectEventValue = sceneObjectEventValue;
        StringEventValue = stringEventValue;
    }
}
