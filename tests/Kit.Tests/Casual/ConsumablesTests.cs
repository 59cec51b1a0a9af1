/*
 * Drives a consumables manager, its bar and its pool of flying units in a headless scene, and
 * checks stored amounts, bar text and flight timing. Each test calls Build, which assembles the
 * objects, switches the manager on and runs a frame; the test then calls the manager and steps
 * frames where an animation matters. An add reaches the store at once while the bar waits for the
 * flight, so the two are checked separately. An amount that the manager should find at its start
 * has to be stored before Build.
 */
using System.Numerics;
using Dohyo.Engine;
using VAzezuzGameKit;

namespace VeskoKit.Tests.Casual;

public sealed class ConsumablesTests : IDisposable
{
    /// <summary>
    /// Frames of 0.01 s are fine enough for the timing test, whose narrowest range is only 0.03 s
    /// wide.
    /// </summary>
    private readonly CasualRun run = new(frameTime: 0.01f);

    public void Dispose() => run.Dispose();

    private sealed record Fixture(ConsumablesManager Manager, ConsumableBar Bar, ConsumablesManager.Consumable Coins, ShowHideElement OutOfCoins);

    private Fixture Build(float starting = 50f, bool capped = false, float maximum = 0f, bool reuse = false)
    {
        var root = new SceneObject("UI");
        root.AddComponent<UIRect>();
        root.AddComponent<Canvas>();
        var barObject = new SceneObject("Coin Bar");
        barObject.SetParent(root.Transform, keepWorldPose: false);
        barObject.AddComponent<UIRect>();
        var amount = barObject.AddComponent<TextElement>();
        var iconObject = new SceneObject("Icon");
        iconObject.SetParent(barObject.Transform, keepWorldPose: false);
        var icon = iconObject.AddComponent<UIRect>();
        icon.Transform.Position = new Vector3(500, 900, 0);
        var bar = barObject.AddComponent<ConsumableBar>();
        bar.amountTXT = amount;
        bar.iconRT = icon;

        var holder = new SceneObject("Coins Pool");
        holder.SetParent(root.Transform, keepWorldPose: false);
        var unit = new SceneObject("Coin");
        unit.SetParent(holder.Transform, keepWorldPose: false);
        var unitRect = unit.AddComponent<UIRect>();

        var outOfCoins = HighlighterFixture.Element("Out Of Coins", root.Transform);
        var coins = new ConsumablesManager.Consumable
        {
            Data = new ConsumableData { ID = "coins", StartingValue = starting, IsCapped = capped, MaximumAmount = maximum },
            Bar = bar,
            ReusePreviousUnits = reuse,
        };
        // The pool is given one unit, yet tests take up to 30 from it, so it has to make the rest
        // itself.
        coins.AnimationUnitsPool.Construct(new List<UIRect> { unitRect }, holder.Transform);
        // Kept inactive until the list and the out-of-units panel are filled in, so the manager
        // never starts half set up.
        var managerObject = CasualRun.Inactive("Consumables");
        var manager = managerObject.AddComponent<ConsumablesManager>();
        manager.consumables.Add(coins);
        manager.defaultOutOfUnitsUIEG = outOfCoins;
        managerObject.SetActive(true);
        run.Step();
        return new Fixture(manager, bar, coins, outOfCoins);
    }

    /// <summary>
    /// NaN for a missing key equals no expected amount, so a value that was never written can't
    /// pass for a stored one.
    /// </summary>
    private float Stored(string id = "coins") => run.Runtime.Store.GetFloat($"CONSUMABLE_{id}_UNITS", float.NaN);

    [Fact]
    public void ANeverWrittenConsumableReadsAsItsStartingValueAndTheBarShowsIt()
    {
        var f = Build(starting: 50f);
        Assert.Same(f.Manager, ConsumablesManager.Instance);
        Assert.Equal(50f, f.Manager.GetConsumableUnits("coins"));
        Assert.Equal("50", f.Bar.AmountTXT()!.Text);
        // The starting value is only a fallback for reading; showing it must not create the key.
        Assert.False(run.Runtime.Store.HasKey("CONSUMABLE_coins_UNITS"));
    }

    /// <summary>
    /// Amounts are held within ±9,999,999. NaN counts as no amount and gives the starting 50, while
    /// -100 lies inside the range and stays negative.
    /// </summary>
    [Theory]
    [InlineData(-1e9, -9_999_999f)]
    [InlineData(1e39, 9_999_999f)]
    [InlineData(double.NegativeInfinity, -9_999_999f)]
    [InlineData(double.NaN, 50f)]
    [InlineData(9_999_999.0, 9_999_999f)]
    [InlineData(-100.0, -100f)]
    public void AStoredAmountBeyondTheRangeReadsAsItsLimit(double stored, float reads)
    {
        // A file holds a double; the store reads it as a float, 1e39 as infinity.
        run.Runtime.Store.SetFloat("CONSUMABLE_coins_UNITS", (float)stored);

        var f = Build(starting: 50f);

        Assert.Equal(reads, f.Manager.GetConsumableUnits("coins"));
        Assert.Equal(reads.ToString(System.Globalization.CultureInfo.CurrentCulture), f.Bar.AmountTXT()!.Text);
        // A float of -1e9 would print as "-1E+09"; the seven digits of the limit print in full.
        Assert.DoesNotContain("E", f.Bar.AmountTXT()!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Taking exactly what is there is allowed (50 of 50 leaves 0), but 60 of 50 takes nothing and
    /// shows the panel. The last value is read only for a refusal; otherwise the remainder is
    /// computed.
    /// </summary>
    [Theory]
    [InlineData(30f, true, 0f)]
    [InlineData(50f, true, 0f)]
    [InlineData(60f, false, 50f)]
    public void DeductingTakesUnitsOnlyWhenThereAreEnough(float deduct, bool expected, float left)
    {
        var f = Build(starting: 50f);
        Assert.Equal(expected, f.Manager.DeductUnits("coins", deduct, displayOutOfUnitsUIEG: true));
        Assert.Equal(expected ? 50f - deduct : left, f.Manager.GetConsumableUnits("coins"));
        Assert.Equal(!expected, f.OutOfCoins.IsShown);
        if (expected)
        {
            // No frame has run since the deduction, so the bar has to change at once rather than
            // through a flight.
            Assert.Equal((50f - deduct).ToString(System.Globalization.CultureInfo.CurrentCulture), f.Bar.AmountTXT()!.Text);
        }
    }

    [Fact]
    public void AddingToACappedConsumableStopsAtTheMaximumAndStillShowsTheMinimumUnits()
    {
        // 90 + 30 is cut to 100, and the next 30 finds no room at all.
        var f = Build(starting: 90f, capped: true, maximum: 100f);
        f.Manager.AddUnits("coins", 30f);
        Assert.Equal(100f, Stored());
        f.Manager.AddUnits("coins", 30f);
        Assert.Equal(100f, Stored());
        Assert.NotEmpty(f.Coins.Animator.increaseAnimation.heldVisualUnits);

        // Setting is not capped, and a negative add lowers the amount unchecked.
        f.Manager.SetConsumableUnits("coins", 500f, hidden: false);
        Assert.Equal(500f, Stored());
        // 500 - 600 gives -100, and with the animation off the bar shows it without a frame being
        // run.
        f.Manager.AddUnits("coins", -600f, disableAnimation: true);
        Assert.Equal(-100f, Stored());
        Assert.Equal("-100", f.Bar.AmountTXT()!.Text);
    }

    [Fact]
    public void AHiddenAddStoresTheAmountButLeavesTheBar()
    {
        var f = Build(starting: 10f);
        f.Manager.AddUnits("coins", 5f, hidden: true);
        // Three seconds outlast a default run of about two, so an unchanged bar can't be one that
        // is merely still waiting.
        run.StepSeconds(3f);
        Assert.Equal(15f, Stored());
        Assert.Equal(10f, f.Bar.Amount);
    }

    [Fact]
    public void AnUnknownIdIsReportedAndChangesNothing()
    {
        var f = Build();
        Assert.Equal(-1f, f.Manager.GetConsumableUnits("gems"));
        Assert.False(f.Manager.DeductUnits("gems", 1f, true));
        f.Manager.AddUnits("gems", 1f);
        f.Manager.SetConsumableUnits("gems", 1f, false);
        // Each of the four calls reports the id once, and none of them throws; a read answers -1.
        Assert.Equal(4, run.Errors.Count(e => e == "There's no consumable with the given id (gems)"));
        Assert.False(run.Runtime.Store.HasKey("CONSUMABLE_gems_UNITS"));
    }

    [Fact]
    public void ASecondManagerHasNoEffect()
    {
        var f = Build();
        var other = CasualRun.Inactive("Other");
        other.AddComponent<ConsumablesManager>();
        other.SetActive(true);
        Assert.Same(f.Manager, ConsumablesManager.Instance);
    }

    /// <summary>
    /// One unit flies for every ten added, but at least one: 250 gives 25, and 1 gives 1 rather
    /// than 0.
    /// </summary>
    [Theory]
    [InlineData(250f, 25)]
    [InlineData(1f, 1)]
    [InlineData(300f, 30)]
    public void AsManyUnitsFlyAsTheAmountAsks(float added, int units)
    {
        var f = Build(starting: 0f);
        f.Manager.AddUnits("coins", added);
        var held = f.Coins.Animator.increaseAnimation.heldVisualUnits;
        Assert.Equal(units, held.Count);
        Assert.Equal(units, f.Coins.AnimationUnitsPool.TakenUnits.Count);
        // No frame has run since the add, so the units are taken but still at zero scale.
        Assert.All(held, u => Assert.Equal(Vector3.Zero, u.Transform.LocalScale));
    }

    [Fact]
    public void TheDefaultRunCountsTheBarAfterTheFirstArrivalAndReleasesTheUnitsWhenTheLastArrives()
    {
        // 10 units: the first reaches the bar after 0.75 + 0.5 s, the count lasts 0.63 + 0.25 s and the run ends at 1.88 s.
        var f = Build(starting: 0f);
        var start = run.Now;
        f.Manager.AddUnits("coins", 100f);
        // NaN marks a moment not yet seen, so each time is recorded only on the first frame that
        // meets its condition.
        var firstCount = float.NaN;
        var countEnd = float.NaN;
        var released = float.NaN;
        var pulsed = false;
        while (run.Now - start < 3f)
        {
            run.Step();
            if (float.IsNaN(firstCount) && f.Bar.Amount > 0f)
            {
                firstCount = run.Now - start;
            }

            if (float.IsNaN(countEnd) && f.Bar.Amount == 100f)
            {
                countEnd = run.Now - start;
            }

            // Adding takes the units immediately, so an empty list here means they have come back,
            // not that they have yet to leave.
            if (float.IsNaN(released) && f.Coins.AnimationUnitsPool.TakenUnits.Count == 0)
            {
                released = run.Now - start;
            }

            pulsed |= f.Bar.IconRect()!.Transform.LocalScale.X > 1.1f;
        }

        Assert.InRange(firstCount, 1.25f, 1.32f);
        // The count starts at 1.25 s and lasts 0.88 s, ending near 2.13 s, about a quarter of a
        // second after the units are released.
        Assert.InRange(countEnd, 1.25f + 0.85f, 1.25f + 0.9f);
        Assert.InRange(released, 1.87f, 1.9f);
        Assert.True(pulsed);
        Assert.Equal(Vector3.One, f.Bar.IconRect()!.Transform.LocalScale, new Vector3Comparer(0.08f));
        Assert.Equal(100f, Stored());
        Assert.False(f.Coins.Animator.increaseAnimation.IsUnitAnimationPlaying());
    }

    [Fact]
    public void ASecondAddWhileFlyingTakesOverTheUnitsWhenAskedAndSendsSurplusBack()
    {
        var f = Build(starting: 0f, reuse: true);
        f.Manager.AddUnits("coins", 100f);
        // 0.3 s is well before the first arrival at 1.25 s, so all ten units are still held.
        run.StepSeconds(0.3f);
        // Copied so that the second add can't alter the list it is compared with.
        var first = f.Coins.Animator.increaseAnimation.heldVisualUnits.ToList();
        f.Manager.AddUnits("coins", 50f);
        var second = f.Coins.Animator.increaseAnimation.heldVisualUnits;
        Assert.Equal(5, second.Count);
        // 50 asks for five units: the first five of the ten are taken over in order, and the other
        // five return to the pool.
        Assert.Equal(first.Take(5), second);
        Assert.Equal(5, f.Coins.AnimationUnitsPool.TakenUnits.Count);
        run.StepSeconds(3f);
        // The interrupted first add is not lost from the bar: 100 + 50 is shown in the end.
        Assert.Equal(150f, f.Bar.Amount);
        Assert.Empty(f.Coins.AnimationUnitsPool.TakenUnits);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors that compare equal must share a hash, and nearness allows no finer one than a
        /// constant.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
