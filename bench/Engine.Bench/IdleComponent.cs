namespace Dohyo.Engine.Bench;

/// <summary>A component whose every-frame call does nothing: the loop's own cost is what is measured.</summary>
public sealed class IdleComponent : Component
{
    protected override void OnEveryFrame()
    {
    }
}
