namespace Slumbrio.Game;

/// <summary>The bed head swings shut to its set orientation by itself; arriving ends the activity.</summary>
public sealed class BedClose : BedHeadSwing;
