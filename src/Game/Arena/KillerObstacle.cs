using Dohyo.Engine;

/// <summary>A hazard that kills any fighter that runs into it, or whose tile it slides onto, and throws the body back.</summary>
public sealed class KillerObstacle : Obstacle
{
    /// <summary>Throw the dead fighter back the way it came.</summary>
    public bool pushCollidedCharacter = true;

    /// <summary>The strength of that throw.</summary>
    public float pushPower = 70f;

    public override void StartAction(ZivuMotorBase characterMotor)
    {
        base.StartAction(characterMotor);
        var healthy = characterMotor.healthy ?? characterMotor.GetComponent<Healthy>();
        if (healthy == null || healthy.IsDead)
        {
            // Already dead: the motor stops calling once the fighter is deactivated, but a second hazard may
            // reach the same fighter in the same frame.
            return;
        }

        healthy.Die();
        if (pushCollidedCharacter)
        {
            healthy.ReceivePush(pushPower, -characterMotor.Transform.Forward);
        }
    }
}
