namespace Dohyo.Engine;

/// <summary>
/// Advances every enabled <see cref="TimelinePlayer"/> once a frame, after the after-updates calls and before
/// the animators (<see cref="AnimationSystem"/>), so what a track sets on an animator is seen the same frame.
/// </summary>
[EngineSystem(Order)]
internal sealed class TimelineSystem : FrameSystem<TimelinePlayer>
{
    public const int Order = 100;

    public TimelineSystem(Runtime runtime)
        : base(runtime)
    {
    }

    protected override void Update(TimelinePlayer item, float deltaTime) => item.Advance(deltaTime);
}
