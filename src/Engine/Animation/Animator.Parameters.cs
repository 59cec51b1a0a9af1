/*
 * Holds the animator's parameter values in parallel arrays indexed like the compiled controller's
 * parameters, and lets callers set and read them by name or by hashed id. A name is hashed with
 * StringToHash and then takes the same path as an id; it is passed along only to make the log
 * message readable. Setters and getters go through Find, which first has Parameterised match the
 * arrays to the current controller, then resolves the index and checks the kind. When Find
 * refuses, a setter changes nothing and a getter returns false or 0.
 */
namespace Dohyo.Engine;

// The controller's parameters: their values, kept by parameter index, and the calls that set and read them.
public sealed partial class Animator
{
    // Parameters, by the index of the controller's parameter.
    private CompiledController? parameterSource;
    /// <summary>
    /// Bools and triggers share this array, so code that walks it must check the parameter's kind.
    /// </summary>
    private bool[] flags = Array.Empty<bool>();
    private int[] ints = Array.Empty<int>();
    private float[] floats = Array.Empty<float>();

    public void SetTrigger(string name) => SetFlag(StringToHash(name), name, AnimatorParameterKind.Trigger, true);

    public void SetTrigger(int id) => SetFlag(id, null, AnimatorParameterKind.Trigger, true);

    public void ResetTrigger(string name) => SetFlag(StringToHash(name), name, AnimatorParameterKind.Trigger, false);

    public void ResetTrigger(int id) => SetFlag(id, null, AnimatorParameterKind.Trigger, false);

    /// <summary>Resets every trigger of the controller, whatever its name.</summary>
    public void ResetAllTriggers()
    {
        // Must come before the loop: it resizes the arrays when the controller has changed, so the
        // indices below fit.
        var compiled = Parameterised();
        if (compiled == null)
        {
            return;
        }

        for (var i = 0; i < compiled.Parameters.Length; i++)
        {
            if (compiled.Parameters[i].Kind == AnimatorParameterKind.Trigger)
            {
                flags[i] = false;
            }
        }
    }

    public void SetBool(string name, bool value) => SetFlag(StringToHash(name), name, AnimatorParameterKind.Bool, value);

    public void SetBool(int id, bool value) => SetFlag(id, null, AnimatorParameterKind.Bool, value);

    /// <summary>A bool's value, or whether a trigger is set; false for an unknown parameter.</summary>
    public bool GetBool(string name) => GetFlag(StringToHash(name), name);

    public bool GetBool(int id) => GetFlag(id, null);

    public void SetInteger(string name, int value) => SetInt(StringToHash(name), name, value);

    public void SetInteger(int id, int value) => SetInt(id, null, value);

    public int GetInteger(string name) => GetInt(StringToHash(name), name);

    public int GetInteger(int id) => GetInt(id, null);

    public void SetFloat(string name, float value) => SetReal(StringToHash(name), name, value);

    public void SetFloat(int id, float value) => SetReal(id, null, value);

    public float GetFloat(string name) => GetReal(StringToHash(name), name);

    public float GetFloat(int id) => GetReal(id, null);

    /// <summary>True when the controller has a parameter of this name.</summary>
    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    /// <summary>
    /// Without a controller the comparison is null &gt;= 0, which is false. Neither the kind is
    /// checked nor a miss logged, so this can probe for a parameter quietly.
    /// </summary>
    public bool HasParameter(int id) => Parameterised()?.FindParameter(id) >= 0;

    /// <summary>The compiled controller, with the parameter values following it.</summary>
    private CompiledController? Parameterised()
    {
        var compiled = controller?.Compiled;
        if (compiled == parameterSource)
        {
            return compiled;
        }

        // A different controller discards every value set so far, even for parameters of the same
        // name, and starts from the new defaults. A null controller leaves empty arrays.
        parameterSource = compiled;
        var count = compiled?.Parameters.Length ?? 0;
        flags = new bool[count];
        ints = new int[count];
        floats = new float[count];
        for (var i = 0; i < count; i++)
        {
            var authored = compiled!.Defaults[i];
            // A trigger starts unset even if its authored defaultBool is true.
            flags[i] = authored.kind == AnimatorParameterKind.Bool && authored.defaultBool;
            ints[i] = authored.defaultInt;
            floats[i] = authored.defaultFloat;
        }

        return compiled;
    }

    /// <summary>
    /// Returns the parameter's index, or -1 after a missing controller, an unknown id or a wrong
    /// kind. Only GetFlag lets a trigger pass as a bool: GetBool on a trigger works, while SetBool
    /// on it is refused.
    /// </summary>
    private int Find(int id, string? name, AnimatorParameterKind kind, bool triggerReadsAsBool = false)
    {
        var compiled = Parameterised();
        if (compiled == null)
        {
            if (FirstReport(ReportTopic.Parameter, id))
            {
                // Called by id there is no name, so id 42 is shown as "#42".
                Log($"no controller to hold the parameter \"{name ?? "#" + id}\"");
            }

            return -1;
        }

        var index = compiled.FindParameter(id);
        if (index < 0)
        {
            if (FirstReport(ReportTopic.Parameter, id))
            {
                Log($"the controller \"{compiled.Source.AssetName}\" has no parameter \"{name ?? "#" + id}\"");
            }

            return -1;
        }

        var actual = compiled.Parameters[index].Kind;
        if (actual != kind && !(triggerReadsAsBool && actual == AnimatorParameterKind.Trigger))
        {
            if (FirstReport(ReportTopic.Parameter, id))
            {
                Log($"the parameter \"{compiled.Parameters[index].Name}\" is a {actual}, not a {kind}");
            }

            return -1;
        }

        return index;
    }

    private void SetFlag(int id, string? name, AnimatorParameterKind kind, bool value)
    {
        // Resolve the index before touching the array, since Find may replace it.
        var index = Find(id, name, kind);
        if (index >= 0)
        {
            flags[index] = value;
        }
    }

    private bool GetFlag(int id, string? name)
    {
        var index = Find(id, name, AnimatorParameterKind.Bool, triggerReadsAsBool: true);
        return index >= 0 && flags[index];
    }

    private void SetInt(int id, string? name, int value)
    {
        var index = Find(id, name, AnimatorParameterKind.Int);
        if (index >= 0)
        {
            ints[index] = value;
        }
    }

    private int GetInt(int id, string? name)
    {
        var index = Find(id, name, AnimatorParameterKind.Int);
        // A stored 0 and a refused read look the same here; HasParameter tells whether the id
        // exists.
        return index >= 0 ? ints[index] : 0;
    }

    private void SetReal(int id, string? name, float value)
    {
        var index = Find(id, name, AnimatorParameterKind.Float);
        if (index >= 0)
        {
            floats[index] = value;
        }
    }

    private float GetReal(int id, string? name)
    {
        // Numbers are not converted between kinds: GetFloat on an Int parameter holding 3 returns
        // 0.
        var index = Find(id, name, AnimatorParameterKind.Float);
        return index >= 0 ? floats[index] : 0f;
    }
}
