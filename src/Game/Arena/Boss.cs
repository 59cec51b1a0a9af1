/// <summary>Marks the boss's fighter for the boss fight; health as any fighter's.</summary>
public sealed class Boss : Healthy
{
}
