using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Marks the hammering activity's object.</summary>
public sealed class HammerModule : Component
{
}
