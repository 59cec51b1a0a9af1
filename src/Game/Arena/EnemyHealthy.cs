using System.Numerics;

/// <summary>An enemy's health: a push that it survives starts its action.</summary>
public sealed class EnemyHealthy : Healthy
{
    [Dohyo.Engine.NotAuthored]
    public EnemyMotor? enemyMotor;

    public override void ReceivePush(float pushAmount, Vector3 pushDir)
    {
        base.ReceivePush(pushAmount, pushDir);
        if (!IsDead)
        {
            enemyMotor?.StartActionAfterDelay();
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        enemyMotor = GetComponent<EnemyMotor>();
    }
}
