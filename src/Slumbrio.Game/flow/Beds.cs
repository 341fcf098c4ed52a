namespace Slumbrio.Game;

/// <summary>The activities of one bed, in playing order.</summary>
[Serializable]
public sealed class Beds
{
    public List<BedActivity> bedActivities = new();

    public Beds() { }

    public Beds(IEnumerable<BedActivity> activities) => bedActivities.AddRange(activities);
}
