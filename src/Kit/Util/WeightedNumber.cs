namespace VeskoKit;

/// <summary>A number with the probability (0 to 1) of picking it, for <see cref="RandomWeighted.PickRandom"/>.</summary>
[Serializable]
public sealed class WeightedNumber
{
    public int number;

    /// <summary>The probability of <see cref="number"/>, 0 to 1.</summary>
    public float percentage;

    public WeightedNumber()
    {
    }

    public WeightedNumber(int num, float percen)
    {
        number = num;
        percentage = percen;
    }
}
