namespace Slumbrio.Game;

/// <summary>Sums of saved amounts (coins, days) that stop at the ends of the 32-bit range instead of wrapping.</summary>
public static class Saturating
{
    public static int Add(int a, long b) => (int)Math.Clamp(a + Math.Clamp(b, int.MinValue * 2L, int.MaxValue * 2L), int.MinValue, int.MaxValue);
}
