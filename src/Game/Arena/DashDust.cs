using Dohyo.Engine;

/// <summary>Kicks up puffs of dust behind a dashing fighter: one as the dash starts, then one every <see cref="interval"/> seconds.</summary>
public sealed class DashDust : Component
{
    /// <summary>The burst played for each puff; its particles stay where they were emitted.</summary>
    public ParticleBurst? dust;

    /// <summary>Seconds between puffs while the dash lasts.</summary>
    public float interval = 0.07f;

    private ZivuMotorBase? motor;
    private float untilNext;

    protected override void OnCreated() => motor = GetComponent<ZivuMotorBase>();

    protected override void OnEnabled() => motor?.OnDashStarted.AddListener(Puff);

    protected override void OnDisabled() => motor?.OnDashStarted.RemoveListener(Puff);

    protected override void OnEveryFrame()
    {
        if (motor == null || !motor.IsMoving)
        {
            return;
        }

        untilNext -= Runtime.Time.DeltaTime;
        if (untilNext <= 0f)
        {
            Puff();
        }
    }

    private void Puff()
    {
        untilNext = interval;
        dust?.Play();
    }
}
