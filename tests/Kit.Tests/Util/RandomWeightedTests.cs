/*
 * Checks weighted picking from an inclusive range, the lookups in a weight table, and the seeding
 * of the kit's random source. KitRandom.Source is static and shared, so the constructor sets a
 * seeded one, which makes the draws repeatable, and Dispose puts Random.Shared back.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Util;

public sealed class RandomWeightedTests : IDisposable
{
    private const int Draws = 20_000;

    private readonly TaskRun tasks = new();

    /// <summary>
    /// The tasks field is initialised before this body, so its run has already started and can't
    /// replace the source set here.
    /// </summary>
    public RandomWeightedTests() => KitRandom.Source = new Random(1234);

    public void Dispose()
    {
        KitRandom.Source = Random.Shared;
        tasks.Dispose();
    }

    [Fact]
    public void ARunGivenASeededSourceDrawsTheSameNumbersFromItsStartOn()
    {
        static int[] Draw()
        {
            using var content = new KitContent();
            content.Scene("Main");
            using var run = content.Create(random: new Random(99)).Start();
            return Enumerable.Range(0, 20).Select(_ => KitRandom.Range(0, 1000)).ToArray();
        }

        var first = Draw();

        Assert.Equal(first, Draw());
        // The first number equals the first draw of a fresh generator with the same seed, so
        // nothing used the source up before it.
        Assert.Equal(new Random(99).Next(0, 1000), first[0]);
    }

    // The range, the table, and the share of each number of the range in many draws.
    [Theory]
    [InlineData(1, 3, new[] { 2 }, new[] { 0.5f }, new[] { 0.25f, 0.5f, 0.25f })]
    [InlineData(1, 4, new int[0], new float[0], new[] { 0.25f, 0.25f, 0.25f, 0.25f })]
    [InlineData(0, 2, new[] { 0, 1, 2 }, new[] { 0.2f, 0.3f, 0.5f }, new[] { 0.2f, 0.3f, 0.5f })]
    
    // An entry outside the range counts in the sum and the number of entries, so 1 and 2 get 0.6 / 2 and 3 what is left.
    [InlineData(1, 3, new[] { 9 }, new[] { 0.4f }, new[] { 0.3f, 0.3f, 0.4f })]
    [InlineData(5, 5, new int[0], new float[0], new[] { 1f })]
    public void NumbersComeUpAsOftenAsTheirWeightsSay(int min, int max, int[] numbers, float[] weights, float[] shares)
    {
        var table = numbers.Zip(weights, (n, w) => new WeightedNumber(n, w)).ToList();
        // Both ends of the range can be picked, hence the + 1; index 0 stands for min.
        var counts = new int[max - min + 1];

        for (var i = 0; i < Draws; i++)
        {
            counts[RandomWeighted.PickRandom(min, max, table) - min]++;
        }

        for (var n = 0; n < counts.Length; n++)
        {
            // With 20,000 draws the standard deviation of a share is at most about 0.0035, so 0.02
            // leaves more than five of them.
            Assert.InRange(counts[n] / (float)Draws, shares[n] - 0.02f, shares[n] + 0.02f);
        }
    }

    /// <summary>
    /// The first row has its ends swapped; in the second the weights sum to 1.1.
    /// </summary>
    [Theory]
    [InlineData(3, 1, new[] { 2 }, new[] { 0.5f }, "Minimum value is greater than maximum value!")]
    [InlineData(1, 3, new[] { 1, 2 }, new[] { 0.7f, 0.4f }, "The used weight table is greater than 1!")]
    public void ABadRangeOrTableIsAnErrorAndGivesMinusOne(int min, int max, int[] numbers, float[] weights, string error)
    {
        using var capture = tasks.Run.Runtime.Log.BeginCapture();

        var picked = RandomWeighted.PickRandom(min, max, numbers.Zip(weights, (n, w) => new WeightedNumber(n, w)).ToList());

        Assert.Equal(-1, picked);
        Assert.Equal(new LogEntry(PlatformLogLevel.Error, error, null), Assert.Single(capture.Entries));
    }

    [Fact]
    public void ATableAHairOverOneIsAccepted()
    {
        // The sum is 1.0005: small excesses from rounding pass, while the 1.1 above is refused.
        var table = new List<WeightedNumber> { new(1, 0.5f), new(2, 0.5005f) };

        Assert.InRange(RandomWeighted.PickRandom(1, 2, table), 1, 2);
    }

    [Fact]
    public void LookupsFindTheFirstEntryOfANumber()
    {
        // The number 4 is entered twice, and the first weight, 0.1, wins over 0.3. A number not in
        // the table has weight 0.
        var table = new List<WeightedNumber> { new(4, 0.1f), new(4, 0.3f) };

        Assert.True(RandomWeighted.ContainsNumber(table, 4));
        Assert.False(RandomWeighted.ContainsNumber(table, 5));
        Assert.Equal(0.1f, RandomWeighted.GetWeight(table, 4));
        Assert.Equal(0f, RandomWeighted.GetWeight(table, 5));
    }
}
