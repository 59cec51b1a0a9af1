using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// A fighter's health. At zero the fighter dies: it leaves the grid, its body turns into a ragdoll, and a
/// push afterwards throws the body.
/// </summary>
public class Healthy : Component
{
    /// <summary>The burst shown where a dead fighter is pushed; detached so it stays while the body flies.</summary>
    public SceneObject? hitParticleSystem;

    /// <summary>Starting and largest health.</summary>
    public float maxHealth = 1f;

    /// <summary>Played at death.</summary>
    public SFXClip? hurtSFX;

    /// <summary>Fired after every damage.</summary>
    public EventHook onDamageReceived = new();

    /// <summary>Fired at death with the dying fighter's scene object.</summary>
    public SceneObjectEvent onDied = new();

    /// <summary>Fired at death; the fighter's own motor listens.</summary>
    public EventHook onDiedGeneric = new();

    [NotAuthored]
    public GridObject? gridObj;

    [NotAuthored]
    public Ragdoll? ragdoll;

    /// <summary>Current health, 0 to <see cref="maxHealth"/>.</summary>
    [NotAuthored]
    public float health;

    /// <summary>True from death on.</summary>
    public bool IsDead { get; set; }

    /// <summary>Lowers health by <paramref name="damage"/>; at zero the fighter dies.</summary>
    public void ReceiveDamage(float damage)
    {
        health = Math.Clamp(health - damage, 0f, maxHealth);
        if (health == 0f)
        {
            Die();
        }

        onDamageReceived.Invoke();
    }

    /// <summary>Kills the fighter: off the grid, ragdoll on, the hooks, the hurt sound.</summary>
    public virtual void Die()
    {
        IsDead = true;
        gridObj?.RemoveObjFromGrid();
        ragdoll?.ActivateRagDoll();
        onDiedGeneric.Invoke();
        onDied.Invoke(SceneObject);
        if (hurtSFX?.Clip != null)
        {
            SFXPlayer.Play(hurtSFX, false);
        }
    }

    /// <summary>Throws a dead fighter's body along <paramref name="pushDir"/> and up; a living fighter is not moved.</summary>
    public virtual void ReceivePush(float pushAmount, Vector3 pushDir)
    {
        if (!IsDead)
        {
            return;
        }

        ragdoll?.AddForceToRagDoll(pushAmount, pushDir);
        if (hitParticleSystem.Exists())
        {
            hitParticleSystem!.SetActive(true);
            hitParticleSystem.Transform.SetParent(null, keepWorldPose: true);
        }
    }

    protected override void OnCreated()
    {
        ragdoll = GetComponent<Ragdoll>();
        gridObj = GetComponent<GridObject>();
        health = maxHealth;

        // The burst's parts are made the first time it comes alive: at load, switched on and off again before
        // anything is drawn, rather than in the frame of the push.
        if (hitParticleSystem.Exists() && !hitParticleSystem!.ActiveSelf)
        {
            hitParticleSystem.SetActive(true);
            hitParticleSystem.SetActive(false);
        }
    }
}
