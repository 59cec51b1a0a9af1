namespace Dohyo.Engine;

/// <summary>
/// Evaluates every enabled <see cref="Animator"/> once a frame, after the after-updates calls and after the
/// timelines (<see cref="TimelineSystem"/>), so the pose is on the bones before drawing and before the next
/// physics step reads kinematic bones. Systems that read poses (a camera following a bone) take a later order.
/// </summary>
[EngineSystem(Order)]
internal sealed class AnimationSystem : FrameSystem<Animator>
{
    public const int Order = 200;

    public AnimationSystem(Runtime runtime)
        : base(runtime)
    {
    }

    protected override void Update(Animator item, float deltaTime) => item.Evaluate(deltaTime);
}
