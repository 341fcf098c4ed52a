namespace Slumbrio.Game.Scenes;

/// <summary>
/// One entry of a bed's activity list: the kind (the record's type) and its parameters. A bed is a list of these,
/// played in order; <see cref="ActivityKinds"/> finds the kind that builds, frames and autoplays each one.
/// </summary>
public abstract record ActivitySpec;

/// <summary>Parts the delivery box carries. The back wall always comes out of the box.</summary>
[Flags]
public enum BoxParts
{
    BackWall = 1,
    SidePanel = 2,
    /// <summary>The ladder, or the stairs on a bed with stairs.</summary>
    Climb = 4,
    Single = BackWall,
    Dual = BackWall | SidePanel | Climb,
}

// ----- the kinds the beds play -----

/// <summary>The box slides in, is unpacked, and its parts go onto the bed. The parts not in the box stand on the bed from the start.</summary>
public sealed record BoxUnpacking(BoxParts Parts, bool LastShowsNext = false) : ActivitySpec
{
    public bool Dual => (Parts & (BoxParts.SidePanel | BoxParts.Climb)) != 0;
}

/// <summary>The bed head swings open, or (when false) starts open and swings shut.</summary>
public sealed record BedHead(bool Open) : ActivitySpec;

public sealed record Hammering(int Nails) : ActivitySpec;

/// <summary>A speech bubble types this line.</summary>
public sealed record Typewriter(string Line) : ActivitySpec;

public sealed record Hearts(int Count) : ActivitySpec;

/// <summary>A cone dragged onto the roof tip.</summary>
public sealed record SingleCone : ActivitySpec;

/// <summary>A cone cap dragged onto a post.</summary>
public sealed record ConeCap : ActivitySpec;

/// <summary>The upper pillow dragged onto the mattress; the bed has no upper pillow until then.</summary>
public sealed record PillowDrop(bool ShowsNext = true) : ActivitySpec;

/// <summary>A sign dragged onto the gable; hearts appear around it when it lands.</summary>
public sealed record HeartSign : ActivitySpec;

/// <summary>The finale: pays the coins and takes the gallery photo. Last on every bed.</summary>
public sealed record Confetti : ActivitySpec;

/// <summary>The mattresses float over the slats and settle while the pointer rests over one.</summary>
public sealed record Mattress : ActivitySpec;

/// <summary>The lower pillow arrives puffed and is pressed flat; the Next button always follows.</summary>
public sealed record PillowPress : ActivitySpec;

/// <summary>The cardboard wrap over the frame is cut away while the finger holds on it.</summary>
public sealed record Blade : ActivitySpec;

/// <summary>Cones spin down onto three post tops while the finger holds on one.</summary>
public sealed record ConesHold : ActivitySpec;

/// <summary>The lower blanket arrives puffed and is pressed flat.</summary>
public sealed record Cover : ActivitySpec;

/// <summary>Stray hairs on the lower bunk, picked up by a lint roller while the finger is held; the eighth ends it.</summary>
public sealed record RollerAndHair(int Pieces) : ActivitySpec;

/// <summary>Paint goes on in stages, one part of the bed each, with the bed turning between them or not.</summary>
public sealed record Painting(int Stages, bool BedTurns = true, IReadOnlyList<string>? StageParts = null) : ActivitySpec;

public sealed record Spraying : ActivitySpec;

/// <summary>Four spray cans to choose from; the spraying that follows uses the colour picked.</summary>
public sealed record SprayColour : ActivitySpec;
