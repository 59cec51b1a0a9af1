using Dohyo.Engine;

namespace Dohyo.Engine.Tests.Animation;

/// <summary>Counts the calls clips and timelines make on it, with the game time of each.</summary>
public sealed class CallCounter : Component
{
    public readonly List<(string Method, float Time)> calls = new();

    public int Count(string method) => calls.Count(c => c.Method == method);

    public void OnAttack() => Note(nameof(OnAttack));

    public void Ring() => Note(nameof(Ring));

    public void Poke() => Note(nameof(Poke));

    public void Finish() => Note(nameof(Finish));

    private void Note(string method) => calls.Add((method, Runtime.Time.Time));
}
