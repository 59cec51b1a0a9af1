using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// Recycles scene objects instead of creating and destroying them: lends ready units out, takes them back,
/// and, when allowed, grows by cloning a template copy of its first unit, up to an optional size limit.
/// </summary>
/// <typeparam name="T">A <see cref="SceneObject"/>, or a component type (each unit is then that component on its own object).</typeparam>
/// <remarks>
/// <para>
/// Free units are taken from the front of <see cref="pool"/> and returned to its back, so the unit
/// released longest ago is lent next. The pool owns its units and never destroys them; callers borrow
/// them and give them back through <see cref="ReleaseUnit"/> or <see cref="ReleaseUnits"/>. Units are
/// compared by identity. Re-parenting keeps a unit's local position, rotation and scale.
/// </para>
/// <para>
/// Requests and releases allocate nothing but the result lists of <see cref="RequestUnits"/> and
/// <see cref="GetAllPoolUnits"/>; growth is the only place that creates objects. Main thread only.
/// </para>
/// </remarks>
[Serializable]
public class DynamicPool<T>
    where T : class
{
    private const string Logger = "Dynamic Pool";
    private const string NoFreeUnits = "Th pool doesn't contain any available units.";

    /// <summary>The free units; taken from the front, returned to the back.</summary>
    public List<T> pool = new();

    /// <summary>OPTIONAL: the transform that is the parent of the pool units. (New units will be instantiated under the holder)</summary>
    public Transform? poolHolder;

    /// <summary>Should the pool expand (create new units) if a unit was requested and no free units were found?</summary>
    public bool flexibleSize = true;

    /// <summary>The maximum number of units the pool can expand to (0 means infinite).</summary>
    public int sizeLimit;

    /// <summary>Should the units be deactivated while they're inside the pool?</summary>
    public bool deactivateUnitsInPool = true;

    /// <summary>Invoked for every unit created by growth.</summary>
    public UnitEvent OnNewUnitCreated = new();

    private readonly List<T> takenUnits = new();
    private bool initialized;
    private int curPoolMaxSize;
    private SceneObject? sampleUnit;
    private bool isSceneObject;
    private bool isComponent;

    /// <summary>True once <see cref="Initialize"/> has completed.</summary>
    public bool Initialized => initialized;

    /// <summary>The total number of units owned: free and lent.</summary>
    public int CurPoolMaxSize => curPoolMaxSize;

    /// <summary>The units lent out, in the order they were taken.</summary>
    public IReadOnlyList<T> TakenUnits => takenUnits;

    /// <summary>The inactive (or, without deactivation, active) template that growth clones; never lent out.</summary>
    public SceneObject? SampleUnit => sampleUnit;

    /// <summary>Stores the five settings of a pool built in code; call <see cref="Initialize"/> next.</summary>
    public void Construct(List<T> pool, Transform? poolHolder, bool flexibleSize = true, int sizeLimit = 0, bool deactivateUnitsInPool = true)
    {
        this.pool = pool ?? new List<T>();
        this.poolHolder = poolHolder;
        this.flexibleSize = flexibleSize;
        this.sizeLimit = sizeLimit;
        this.deactivateUnitsInPool = deactivateUnitsInPool;
    }

    /// <summary>Prepares the pool: settles the unit kind, deactivates free units if asked and makes the growth template.</summary>
    public void Initialize()
    {
        if (initialized)
        {
            Log("The pool is alreayd initialized, no need to do it again.", VeskoDebugger.LogType.Info);
            return;
        }

        if (typeof(T) == typeof(SceneObject))
        {
            isSceneObject = true;
        }
        else if (typeof(Component).IsAssignableFrom(typeof(T)))
        {
            isComponent = true;
        }
        else if (!isSceneObject && !isComponent)
        {
            Log($"Dynamic pools can only contain scene objects and components of scene objects, and the current type ({typeof(T).Name}) is neither of them.", VeskoDebugger.LogType.Error);
            return;
        }

        if (pool.Count == 0)
        {
            Log("The pool is empty. Make sure there's at least one unit inside the pool before initializing it.", VeskoDebugger.LogType.Verbose);
            return;
        }

        if (deactivateUnitsInPool)
        {
            foreach (var unit in pool)
            {
                var obj = GetUnitSceneObject(unit);
                if (obj.ActiveSelf)
                {
                    obj.SetActive(false);
                }
            }
        }

        if (flexibleSize)
        {
            var first = GetUnitSceneObject(pool[0]);
            sampleUnit = RuntimeOf(first).Clone(first, poolHolder);
        }

        curPoolMaxSize = pool.Count;
        initialized = true;
    }

    /// <summary>Lends one unit out, growing the pool by one when none is free and growth is allowed.</summary>
    /// <param name="newParent">Re-parents the unit's object here when given.</param>
    /// <param name="activateUnit">Activates the unit's object if it is inactive.</param>
    /// <returns>The unit, or null when none is free and the pool cannot grow.</returns>
    public T? RequestUnit(Transform? newParent = null, bool activateUnit = true)
    {
        while (pool.Count == 0)
        {
            if (!flexibleSize || (sizeLimit != 0 && curPoolMaxSize >= sizeLimit) || !Grow(1))
            {
                Log(NoFreeUnits, VeskoDebugger.LogType.Info);
                return null;
            }
        }

        return TakeFirst(newParent, activateUnit);
    }

    /// <summary>Lends several units out, growing the pool for the missing ones when allowed.</summary>
    /// <returns>
    /// A new list: all the units asked for; fewer when the size limit leaves room for only some; none at
    /// all when a pool that cannot grow (or is at its limit) lacks any of them.
    /// </returns>
    public List<T> RequestUnits(int unitsNeeded, Transform? newParent = null, bool activateUnit = true)
    {
        var missing = unitsNeeded - pool.Count;
        if (missing > 0)
        {
            if (!flexibleSize)
            {
                Log(NoFreeUnits, VeskoDebugger.LogType.Verbose);
                return new List<T>();
            }

            if (sizeLimit != 0)
            {
                var room = sizeLimit - curPoolMaxSize;
                if (room <= 0)
                {
                    return new List<T>();
                }

                if (room + pool.Count < unitsNeeded)
                {
                    unitsNeeded = room + pool.Count;
                }
            }

            Grow(unitsNeeded - pool.Count);
            unitsNeeded = Math.Min(unitsNeeded, pool.Count);
        }

        var units = new List<T>(Math.Max(0, unitsNeeded));
        for (var i = 0; i < unitsNeeded; i++)
        {
            units.Add(TakeFirst(newParent, activateUnit));
        }

        return units;
    }

    /// <summary>Takes a lent unit back: to the back of the free list, deactivated if the pool keeps them so, under the holder.</summary>
    /// <param name="unit">A unit this pool lent out; anything else is only logged.</param>
    /// <param name="reparent">Moves the unit's object under the holder (or to the root without one).</param>
    public void ReleaseUnit(T unit, bool reparent = true)
    {
        if (!Release(unit, reparent))
        {
            Log("The unit you're trying to release is not in the taken units list.", VeskoDebugger.LogType.Verbose);
        }
    }

    /// <summary>Takes several lent units back, in list order; units not lent out are logged and skipped.</summary>
    public void ReleaseUnits(List<T> units, bool reparent = true)
    {
        foreach (var unit in units)
        {
            if (!Release(unit, reparent))
            {
                Log("On of the units you're trying to release is not in the taken units list.", VeskoDebugger.LogType.Verbose);
            }
        }
    }

    public Transform? GetPoolHolder() => poolHolder;

    /// <summary>A new list of every unit: the free ones, then the lent ones.</summary>
    public List<T> GetAllPoolUnits()
    {
        var all = new List<T>(pool.Count + takenUnits.Count);
        all.AddRange(pool);
        all.AddRange(takenUnits);
        return all;
    }

    /// <summary>Grows the pool by cloning the template under the holder; each new unit goes to the back of the free list.</summary>
    public void ExpandPool(int newUnits) => Grow(newUnits);

    /// <summary>The unit's scene object: the unit itself, or the object that carries it.</summary>
    public SceneObject GetUnitSceneObject(T unit) => unit as SceneObject ?? ((Component)(object)unit).SceneObject;

    private static Runtime RuntimeOf(SceneObject obj) => obj.Runtime ?? Runtime.Current;

    private bool Grow(int newUnits)
    {
        if (newUnits <= 0)
        {
            return true;
        }

        if (sampleUnit == null || sampleUnit.IsDestroyed)
        {
            Log("The pool has no template unit to grow from: initialize it with at least one unit before requesting more.", VeskoDebugger.LogType.Error);
            return false;
        }

        var runtime = RuntimeOf(sampleUnit);
        for (var i = 0; i < newUnits; i++)
        {
            var clone = runtime.Clone(sampleUnit, poolHolder);
            var unit = isSceneObject ? (T)(object)clone : clone.GetComponent<T>()!;
            pool.Add(unit);
            OnNewUnitCreated.Invoke(unit);
        }

        curPoolMaxSize += newUnits;
        return true;
    }

    private T TakeFirst(Transform? newParent, bool activateUnit)
    {
        var unit = pool[0];
        pool.RemoveAt(0);
        takenUnits.Add(unit);
        var obj = GetUnitSceneObject(unit);
        if (newParent != null)
        {
            obj.SetParent(newParent, keepWorldPose: false);
        }

        if (activateUnit && !obj.ActiveSelf)
        {
            obj.SetActive(true);
        }

        return unit;
    }

    private bool Release(T unit, bool reparent)
    {
        var index = -1;
        for (var i = 0; i < takenUnits.Count; i++)
        {
            if (ReferenceEquals(takenUnits[i], unit))
            {
                index = i;
                break;
            }
        }

        if (index < 0)
        {
            return false;
        }

        pool.Add(unit);
        takenUnits.RemoveAt(index);
        var obj = GetUnitSceneObject(unit);
        if (deactivateUnitsInPool && obj.ActiveSelf)
        {
            obj.SetActive(false);
        }

        if (reparent)
        {
            obj.SetParent(poolHolder, keepWorldPose: false);
        }

        return true;
    }

    private void Log(string message, VeskoDebugger.LogType type) =>
        VeskoDebugger.Log(Logger, message, type, poolHolder?.SceneObject);

    /// <summary>The hook invoked with each unit that growth creates.</summary>
    [Serializable]
    public class UnitEvent : EventHook<T>
    {
    }
}
