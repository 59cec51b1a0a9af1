using System.Runtime.CompilerServices;

namespace Dohyo.Engine.Bench;

/// <summary>The baseline: a plain object with an empty virtual method, called directly in a loop.</summary>
public class IdleTarget
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public virtual void Update()
    {
    }
}
