using Dohyo.Engine;

namespace VeskoKit;

/// <summary>Random picks of integers in a range where some numbers have a weight of their own.</summary>
public static class RandomWeighted
{
    // A table may add up to a hair over 1 through rounding of authored numbers.
    private const float SumTolerance = 0.001f;

    /// <summary>
    /// An integer of [min, max]: a number of the table with its own probability, any other sharing what is
    /// left equally. Errors (written to the platform's error log) return -1.
    /// </summary>
    /// <remarks>Table entries outside [min, max] count in the sum and in the number of entries but are never returned.</remarks>
    public static int PickRandom(int min, int max, IReadOnlyList<WeightedNumber> weightTable)
    {
        ArgumentNullException.ThrowIfNull(weightTable);
        if (max < min)
        {
            Runtime.Current.Log.Error("Minimum value is greater than maximum value!");
            return -1;
        }

        var sum = 0f;
        foreach (var entry in weightTable)
        {
            sum += entry.percentage;
        }

        if (1f - sum < -SumTolerance)
        {
            Runtime.Current.Log.Error("The used weight table is greater than 1!");
            return -1;
        }

        // When the table names every number of the range (or more), nothing is left to share.
        var unweighted = (max - min + 1) - weightTable.Count;
        var shared = unweighted > 0 ? (1f - sum) / unweighted : 0f;
        var draw = KitRandom.Value();
        var total = 0f;
        for (var n = min; n < max; n++)
        {
            total += ContainsNumber(weightTable, n) ? GetWeight(weightTable, n) : shared;
            if (total >= draw)
            {
                return n;
            }
        }

        // The last number needs no test, so rounding never leaves the walk without a result.
        return max;
    }

    /// <summary>Whether some entry of the table has this number.</summary>
    public static bool ContainsNumber(IReadOnlyList<WeightedNumber> weightedNumbers, int num)
    {
        ArgumentNullException.ThrowIfNull(weightedNumbers);
        foreach (var entry in weightedNumbers)
        {
            if (entry.number == num)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The probability of the first entry with this number, or 0.</summary>
    public static float GetWeight(IReadOnlyList<WeightedNumber> weightedNumbers, int num)
    {
        ArgumentNullException.ThrowIfNull(weightedNumbers);
        foreach (var entry in weightedNumbers)
        {
            if (entry.number == num)
            {
                return entry.percentage;
            }
        }

        return 0f;
    }
}
