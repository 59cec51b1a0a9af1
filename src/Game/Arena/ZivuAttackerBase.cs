using Dohyo.Engine;
using VeskoKit;

/// <summary>A fighter that hits: its damage, its punch sound and the hook fired when a punch lands.</summary>
public class ZivuAttackerBase : Component
{
    /// <summary>Health taken by one hit.</summary>
    public float damage = 1f;

    /// <summary>Played when a punch lands.</summary>
    public SFXClip? punchSFX;

    /// <summary>Fired when a punch lands.</summary>
    public EventHook onAttacked = new();

    public void DoDamage(Healthy target) => target.ReceiveDamage(damage);

    /// <summary>A punch lands: bound to the impact moment of the punch clips, never called by code.</summary>
    public void OnAttack()
    {
        if (punchSFX?.Clip != null)
        {
            SFXPlayer.Play(punchSFX, false);
        }

        onAttacked.Invoke();
    }
}
