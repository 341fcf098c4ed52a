namespace Slumbrio.Game;

/// <summary>The bed head swings open to its set orientation by itself; arriving ends the activity.</summary>
public sealed class BedOpen : BedHeadSwing;
