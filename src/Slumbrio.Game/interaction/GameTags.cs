namespace Slumbrio.Game;

/// <summary>The kind of a touchable part.</summary>
public enum GameTags
{
    None = 0,
    Lid1 = 1,
    Lid2 = 2,
    Ribon = 3,
    BackWall = 4,
    Hammer = 5,
    Blanket = 6,
    Pilow = 7,
    CardBoard = 8,
    Cone = 9,
    Roller = 10,
    Matress = 11,
}
