using Dohyo.Engine;

namespace Dohyo.Engine.Tests.Animation;

/// <summary>Counts the calls clips and timelines make on it, with the game time of each.</summary>
public sealed class CallCounter : Component
{
    public readonly List<(string Method, float Time)> calls = new();

    /// <summary>Run after each call of <see cref="Ring"/>, for tests that act from inside a call.</summary>
    [NotAuthored]
    public Action? onRing;

    public int Count(string method) => calls.Count(c => c.Method == method);

    public void OnAttack() => Note(nameof(OnAttack));

    public void Ring()
    {
        Note(nameof(Ring));
        onRing?.Invoke();
    }

    public void Poke() => Note(nameof(Poke));

    public void Finish() => Note(nameof(Finish));

    private void Note(string method) => calls.Add((method, Runtime.Time.Time));
}
