/*
 * Gives tests components and settings whose state they can set and then inspect. Fields start from
 * distinct values, so a changed field can be told from an untouched one, and the methods leave a
 * trace in counters or properties that a test reads afterwards.
 */
using System.Numerics;
using Dohyo.Engine;

namespace Dohyo.Engine.Tests.Support;

public enum Mood
{
    Calm,
    Angry,
    Sleepy,
}

[Serializable]
public sealed class Range
{
    public float min;
    public float max = 1;
}

/// <summary>A component with one authored field of each kind content can write.</summary>
public sealed class Everything : Component
{
    public int count = 3;
    public float speed = 10;
    public bool flag;
    public string label = "default";
    public Mood mood;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Range range = new();
    public List<int> numbers = new();
    public float[] weights = Array.Empty<float>();
    public SceneObject? target;
    public Transform? targetTransform;
    public Everything? partner;
    public List<SceneObject> group = new();
    public SceneObject? prefab;
    public Tuning? tuning;
    public EventHook onPoke = new();
    public EventHook<int> onScore = new();

    /// <summary>
    /// Private, so the attribute is what marks it as authored; tests read it through Secret.
    /// </summary>
    [Authored]
    private int secret = 7;

    public int runtimeOnly;

    public int Secret => secret;

    /// <summary>
    /// Changes only through Poke, so it equals the number of times Poke ran.
    /// </summary>
    public int Calls { get; private set; }

    public int LastValue { get; private set; }

    public string LastText { get; private set; } = "";

    public void Poke() => Calls++;

    public void Take(int value) => LastValue = value;

    public void Say(string text) => LastText = text;

    public int NotVoid() => 1;

    public static void StaticThing()
    {
    }
}

public sealed class Tuning : SettingsAsset
{
    public float Gravity = 9.8f;
    public int Lives = 3;
    /// <summary>
    /// Refers to its own type, so settings can form a chain.
    /// </summary>
    public Tuning? Fallback;
}

/// <summary>Listens to a hook and counts; used to check listeners on destroyed components are skipped.</summary>
public sealed class Listener : Component
{
    /// <summary>
    /// Both methods add to this one total: Hear once and HearValue(5) once give 6.
    /// </summary>
    public int heard;

    public void Hear() => heard++;

    public void HearValue(int value) => heard += value;
}
