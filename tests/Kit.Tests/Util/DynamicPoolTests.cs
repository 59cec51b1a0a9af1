/*
 * Checks how a DynamicPool lends, grows, takes units back and logs, inside a running game whose
 * scene is given no objects. The constructor starts the run and makes the holder object; Pool then
 * builds and initialises a pool of fresh units under it. Log checks share one mark: NewLines
 * returns the kit's lines written since the mark and moves it on, and Pool moves it past its own
 * set-up. Dispose ends the run before the content it was started from.
 */
using System.Numerics;
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Util;

public sealed class DynamicPoolTests : IDisposable
{
    /// <summary>
    /// Compared letter for letter with the line the pool logs, so it has to match the pool's own
    /// text exactly.
    /// </summary>
    private const string NoFreeUnits = "Th pool doesn't contain any available units.";

    private readonly KitContent content = new();
    private readonly KitRun run;
    private readonly Transform holder;

    public DynamicPoolTests()
    {
        content.Scene("Main");
        run = content.Start();
        holder = new SceneObject("Holder").Transform;
        mark = run.KitLines.Count;
    }

    public void Dispose()
    {
        run.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Index in run.KitLines of the first line a test has not yet accounted for.
    /// </summary>
    private int mark;

    /// <summary>
    /// Reading uses the lines up: a second call with nothing logged in between gives an empty list.
    /// </summary>
    private IReadOnlyList<string> NewLines()
    {
        var lines = run.KitLines;
        var fresh = lines.Skip(mark).ToList();
        mark = lines.Count;
        return fresh;
    }

    private static string Line(string message, VeskoDebugger.LogType type) => KitRun.Line("Dynamic Pool", message, type);

    /// <summary>
    /// Numbers start at 1 in each call, so units from two calls can share a name and must be told
    /// apart by reference. ToList makes the objects once; a lazy sequence would create new ones at
    /// each enumeration.
    /// </summary>
    private List<DynamicPoolUnit> Units(int count) =>
        Enumerable.Range(1, count).Select(i =>
        {
            var obj = new SceneObject($"Unit {i}");
            obj.SetParent(holder, keepWorldPose: false);
            return obj.AddComponent<DynamicPoolUnit>();
        }).ToList();

    /// <summary>
    /// A limit of 0 lets the pool grow freely, as the five requests on three units below show. The
    /// mark moves last, so lines logged by Construct and Initialize never reach a test's
    /// expectations.
    /// </summary>
    private DynamicPool<DynamicPoolUnit> Pool(int units, bool flexible = true, int limit = 0, bool deactivate = true)
    {
        var pool = new DynamicPool<DynamicPoolUnit>();
        pool.Construct(Units(units), holder, flexible, limit, deactivate);
        pool.Initialize();
        mark = run.KitLines.Count;
        return pool;
    }

    [Fact]
    public void GrowsByClonesOnceTheAuthoredUnitsAreLentInListOrder()
    {
        var pool = Pool(3);
        var authored = pool.pool.ToList();
        var created = new List<DynamicPoolUnit>();
        // Added after Initialize, so the list holds only units created by the requests that
        // follow: the fourth and fifth.
        pool.OnNewUnitCreated.AddListener(created.Add);

        var lent = Enumerable.Range(0, 5).Select(_ => pool.RequestUnit()!).ToList();

        Assert.Equal(authored, lent.Take(3));
        Assert.Equal(created, lent.Skip(3));
        Assert.Equal(2, created.Count);
        Assert.All(created, unit => Assert.DoesNotContain(unit, authored));
        Assert.Equal(5, pool.CurPoolMaxSize);
        Assert.All(lent, unit => Assert.True(unit.SceneObject.ActiveInHierarchy));
        Assert.Empty(NewLines());
    }

    [Fact]
    public void TheTemplateIsAnInactiveCopyOfTheFirstUnitUnderTheHolderAndIsNeverLent()
    {
        var pool = Pool(1);

        var template = pool.SampleUnit!;
        var lent = new[] { pool.RequestUnit()!, pool.RequestUnit()!, pool.RequestUnit()! };

        Assert.Equal("Unit 1", template.Name);
        Assert.Same(holder, template.Transform.Parent);
        Assert.False(template.ActiveSelf);
        // The copy is inactive and its OnCreated has not run, so its count is 0. A clone's count
        // of 1 therefore comes from its own creation, not from a copied value. The first lent unit
        // is the authored one and is skipped below.
        Assert.Equal(0, template.GetComponent<DynamicPoolUnit>()!.Created);
        Assert.DoesNotContain(lent, unit => unit.SceneObject == template);
        Assert.All(lent.Skip(1), unit => Assert.Equal(1, unit.Created));
    }

    [Fact]
    public void AtItsSizeLimitASingleRequestLogsAndGivesNothing()
    {
        // Three authored units and a limit of 4 leave room for one clone, so four requests succeed
        // and the fifth gets null.
        var pool = Pool(3, limit: 4);
        for (var i = 0; i < 4; i++)
        {
            Assert.NotNull(pool.RequestUnit());
        }

        Assert.Null(pool.RequestUnit());

        Assert.Equal(new[] { Line(NoFreeUnits, VeskoDebugger.LogType.Info) }, NewLines());
        Assert.Equal(4, pool.CurPoolMaxSize);
    }

    [Fact]
    public void AMultipleRequestGrowsOnlyUpToTheLimit()
    {
        var pool = Pool(4, limit: 10);
        // Lends out all the authored units, so the next request can be met only by growing. The
        // limit counts lent units too: 10 - 4 leaves 6 clones for the 20 asked for.
        pool.RequestUnits(4);
        var created = new List<DynamicPoolUnit>();
        pool.OnNewUnitCreated.AddListener(created.Add);

        var units = pool.RequestUnits(20);

        Assert.Equal(6, units.Count);
        Assert.Equal(created, units);
        Assert.Equal(10, pool.CurPoolMaxSize);
    }

    [Fact]
    public void AMultipleRequestAtTheLimitGivesNothingAndKeepsTheFreeUnits()
    {
        var pool = Pool(5, limit: 5);
        pool.RequestUnits(3);

        // Two units are free and the pool is full, so three can't be given. The result is an empty
        // list rather than the two free ones, and nothing is logged.
        var units = pool.RequestUnits(3);

        Assert.Empty(units);
        Assert.Equal(2, pool.pool.Count);
        Assert.Empty(NewLines());
    }

    [Fact]
    public void APoolThatCannotGrowRefusesAMultipleRequestItCannotMeetWhole()
    {
        // Without growth the pool makes no template, hence the null SampleUnit. Asking for 3 with
        // 2 free is refused whole and logged as Verbose, where a refused single request logs as
        // Info.
        var pool = Pool(2, flexible: false);

        var units = pool.RequestUnits(3);

        Assert.Empty(units);
        Assert.Equal(2, pool.pool.Count);
        Assert.Null(pool.SampleUnit);
        Assert.Equal(new[] { Line(NoFreeUnits, VeskoDebugger.LogType.Verbose) }, NewLines());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void RequestingNoUnitsGivesAnEmptyList(int count)
    {
        // A count of zero or below is no error: nothing is lent and both units stay free.
        var pool = Pool(2);

        Assert.Empty(pool.RequestUnits(count));
        Assert.Equal(2, pool.pool.Count);
    }

    [Fact]
    public void ReleasedUnitsAreLentAgainOldestFirst()
    {
        var pool = Pool(3);
        var lent = pool.RequestUnits(3);

        // Released units join the end of the free list and requests take from its front, so the
        // order of release is the order of the next loans.
        pool.ReleaseUnit(lent[0]);
        pool.ReleaseUnit(lent[1]);
        pool.ReleaseUnit(lent[2]);

        Assert.Equal(lent, new[] { pool.RequestUnit(), pool.RequestUnit(), pool.RequestUnit() });
        Assert.Equal(3, pool.CurPoolMaxSize);
    }

    [Fact]
    public void ReleasingAUnitTwiceOnlyLogs()
    {
        var pool = Pool(2);
        var unit = pool.RequestUnit()!;
        pool.ReleaseUnit(unit);

        // The first release already took the unit off the taken list. If this one added it again,
        // the free list would hold 3 entries and the same unit could be lent to two users at once.
        pool.ReleaseUnit(unit);

        Assert.Equal(new[] { Line("The unit you're trying to release is not in the taken units list.", VeskoDebugger.LogType.Verbose) }, NewLines());
        Assert.Equal(2, pool.pool.Count);
        Assert.Empty(pool.TakenUnits);
    }

    [Fact]
    public void ReleasingSeveralSkipsTheOnesNotLentAndGoesOn()
    {
        var pool = Pool(3);
        var lent = pool.RequestUnits(2);
        // Also named "Unit 1", but a different object that this pool never held.
        var stranger = Units(1)[0];

        pool.ReleaseUnits(new List<DynamicPoolUnit> { lent[0], stranger, lent[1] });

        Assert.Equal(new[] { Line("On of the units you're trying to release is not in the taken units list.", VeskoDebugger.LogType.Verbose) }, NewLines());
        Assert.Empty(pool.TakenUnits);
        // Unit 3 was never lent and stays in front; the other two follow in the order they were
        // passed. Three names also show that the stranger was not taken in.
        Assert.Equal(new[] { "Unit 3", "Unit 1", "Unit 2" }, pool.pool.Select(u => u.Name));
    }

    [Fact]
    public void FreeUnitsAreInactiveUnderTheHolderAndKeepTheirLocalPlacement()
    {
        var pool = Pool(1);
        var elsewhere = new SceneObject("Elsewhere").Transform;
        // The offset tells local from world placement: if the release kept the world position, the
        // unit would end at (11, 2, 3) under the holder instead of (1, 2, 3).
        elsewhere.Position = new Vector3(10, 0, 0);
        var unit = pool.RequestUnit(elsewhere)!;
        Assert.Same(elsewhere, unit.Transform.Parent);
        unit.Transform.LocalPosition = new Vector3(1, 2, 3);

        pool.ReleaseUnit(unit);

        Assert.False(unit.SceneObject.ActiveSelf);
        Assert.Same(holder, unit.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), unit.Transform.LocalPosition);
    }

    [Fact]
    public void UnitsCanStayActiveInThePoolAndBeLentWithoutActivation()
    {
        var pool = Pool(2, deactivate: false);
        Assert.All(pool.pool, unit => Assert.True(unit.SceneObject.ActiveSelf));
        Assert.True(pool.SampleUnit!.ActiveSelf);

        var first = pool.RequestUnit()!;
        pool.ReleaseUnit(first, reparent: false);
        Assert.True(first.SceneObject.ActiveSelf);

        // The opposite case: this pool does deactivate its units, and a request with activateUnit
        // false hands one over still inactive.
        var inactivePool = Pool(1);
        var kept = inactivePool.RequestUnit(activateUnit: false)!;
        Assert.False(kept.SceneObject.ActiveSelf);
    }

    [Fact]
    public void GetAllPoolUnitsListsTheFreeUnitsThenTheLentOnes()
    {
        var pool = Pool(3);
        var lent = pool.RequestUnit()!;

        var all = pool.GetAllPoolUnits();

        Assert.Equal(new[] { "Unit 2", "Unit 3", "Unit 1" }, all.Select(u => u.Name));
        // The result is a list of its own, not the pool's free list.
        Assert.NotSame(pool.pool, all);
        Assert.Same(lent.SceneObject, pool.GetUnitSceneObject(lent));
    }

    [Fact]
    public void AnEmptyPoolCannotBeInitialisedNorGrow()
    {
        var pool = new DynamicPool<DynamicPoolUnit>();
        pool.Construct(new List<DynamicPoolUnit>(), holder);

        pool.Initialize();
        Assert.False(pool.Initialized);
        Assert.Null(pool.RequestUnit());

        // Only the first and last lines are checked, so the pool may log others between the failed
        // start and the refused request.
        var lines = NewLines();
        Assert.Equal(Line("The pool is empty. Make sure there's at least one unit inside the pool before initializing it.", VeskoDebugger.LogType.Verbose), lines[0]);
        Assert.Equal(Line(NoFreeUnits, VeskoDebugger.LogType.Info), lines[^1]);
    }

    [Fact]
    public void ASecondInitialiseOnlyLogs()
    {
        var pool = Pool(1);
        var template = pool.SampleUnit;

        pool.Initialize();

        Assert.Equal(new[] { Line("The pool is alreayd initialized, no need to do it again.", VeskoDebugger.LogType.Info) }, NewLines());
        Assert.Same(template, pool.SampleUnit);
        // The free unit is also an inactive "Unit 1" under the holder, so it is excluded by
        // reference. The one match left is the template; a second would mean that Initialize had
        // copied again.
        Assert.Single(holder.Children, child => child.SceneObject.Name == "Unit 1" && !child.SceneObject.ActiveSelf && child.SceneObject != pool.pool[0].SceneObject);
    }

    [Fact]
    public void OnlySceneObjectsAndComponentsCanBePooled()
    {
        // The compiler accepts string as the unit type, so the refusal comes at run time, from
        // Initialize.
        var pool = new DynamicPool<string>();
        pool.Construct(new List<string> { "a" }, holder);

        pool.Initialize();

        Assert.False(pool.Initialized);
        var line = Assert.Single(NewLines());
        Assert.StartsWith(KitRun.Banner + "Dynamic Pool</b></color> - <color=red>Dynamic pools can only contain scene objects and components", line);
    }

    [Fact]
    public void APoolOfSceneObjectsAuthoredInASceneLendsItsObjects()
    {
        using var authored = new KitContent();
        authored.Scene("Main", """
            [
              { "name": "Owner", "components": [ { "type": "DynamicPoolOwner", "fields": { "units": { "pool": ["Holder/A", "Holder/B"], "poolHolder": "Holder", "sizeLimit": 3 } } } ] },
              { "name": "Holder", "children": [ { "name": "A" }, { "name": "B" } ] }
            ]
            """);
        using var second = authored.Start();
        var pool = second.Runtime.FindFirst<DynamicPoolOwner>()!.units;
        pool.Initialize();

        // Two authored objects and a limit of 3 allow one clone, so four requested give three. The
        // clone comes from the template, a copy of A, and so has A's name while being another
        // object.
        var lent = pool.RequestUnits(4);

        Assert.Equal(new[] { "A", "B", "A" }, lent.Select(o => o.Name));
        Assert.Equal(3, pool.CurPoolMaxSize);
        Assert.NotSame(lent[0], lent[2]);
    }
}
