using System.Numerics;
using Dohyo.Engine;

namespace Dohyo.Engine.Tests.Physics;

/// <summary>Writes down every touch its object hears of, begun or ended.</summary>
public sealed class ContactLog : Component
{
    public readonly List<(bool Ended, Contact Contact)> events = new();

    public IEnumerable<Contact> Begun => events.Where(e => !e.Ended).Select(e => e.Contact);

    public IEnumerable<Contact> Ended => events.Where(e => e.Ended).Select(e => e.Contact);

    protected override void OnContact(Contact contact) => events.Add((false, contact));

    protected override void OnContactEnded(Contact contact) => events.Add((true, contact));
}

/// <summary>Casts a ray straight down from its object when it is created, as grid objects do.</summary>
public sealed class CreatedProbe : Component
{
    public int mask = LayerMask.AllLayers;

    public string? hitName;

    protected override void OnCreated()
    {
        if (Runtime.Physics.Raycast(Transform.Position, -Vector3.UnitY, out var hit, layerMask: mask))
        {
            hitName = hit.SceneObject.Name;
        }
    }
}

/// <summary>Deactivates (or disables the collider of) another object in its created call.</summary>
public sealed class CreatedSwitch : Component
{
    public SceneObject? target;

    public bool disableColliderOnly;

    protected override void OnCreated()
    {
        if (target == null)
        {
            return;
        }

        if (disableColliderOnly)
        {
            target.GetComponent<Collider>()!.Enabled = false;
        }
        else
        {
            target.SetActive(false);
        }
    }
}

/// <summary>Moves its transform at a constant velocity every physics step for a while, easing in and out.</summary>
public sealed class StepMover : Component
{
    public Vector3 velocity;

    public float start;

    public float duration = 1f;

    protected override void OnPhysicsStep()
    {
        var t = Runtime.Time.FixedTime - start;
        if (t <= 0f || t > duration)
        {
            return;
        }

        // A smooth speed profile (sin²), averaging to the given velocity over the run.
        var phase = MathF.Sin(MathF.PI * t / duration);
        Transform.Position += velocity * (2f * phase * phase * Runtime.Time.FixedDeltaTime);
    }
}
