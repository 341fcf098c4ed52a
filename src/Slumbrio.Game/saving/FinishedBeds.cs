using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Which beds this install has finished. Kept in a preference of its own, because the saved values cannot tell:
/// the level list rewrites <see cref="SaveNames.Level"/> to any bed, and random play forgets the order.
/// </summary>
public static class FinishedBeds
{
    /// <summary>Beds past this index cannot be recorded (one bit each in a 32-bit value).</summary>
    public const int MaxBeds = 31;

    public static bool Has(IPreferenceStore prefs, int bed) =>
        bed is >= 0 and < MaxBeds && (prefs.GetInt(PrefKeys.FinishedBeds) & (1 << bed)) != 0;

    /// <summary>The preference's value with the bed marked (unchanged for a bed past the bound).</summary>
    public static int With(IPreferenceStore prefs, int bed) =>
        bed is < 0 or >= MaxBeds ? prefs.GetInt(PrefKeys.FinishedBeds) : prefs.GetInt(PrefKeys.FinishedBeds) | (1 << bed);

    /// <summary>Records a finished bed; the preference is written only when it changes.</summary>
    public static void Mark(IPreferenceStore prefs, int bed)
    {
        if (bed is < 0 or >= MaxBeds || Has(prefs, bed)) return;
        prefs.SetInt(PrefKeys.FinishedBeds, prefs.GetInt(PrefKeys.FinishedBeds) | (1 << bed));
    }
}
