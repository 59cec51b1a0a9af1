using System.Numerics;
using Dohyo.Engine;

/// <summary>
/// Turns a fighter into a ragdoll after a delay and throws it, as a dying fighter is thrown by a push, for
/// looking at the fall in a preview scene: the animator stops, every bone's body is simulated from rest with
/// its collider on, and the first body gets the push. Not used in play.
/// </summary>
public sealed class PreviewRagdollThrow : Component
{
    /// <summary>The root of the bones; none takes the object of the first animator under this object.</summary>
    public Transform? ragDollParent;

    /// <summary>Seconds before the throw.</summary>
    public float delay = 0.5f;

    /// <summary>The strength of the push.</summary>
    public float forceAmount = 70f;

    /// <summary>The world direction of the push; zero pushes the fighter backwards, as a push from in front does.</summary>
    public Vector3 direction;

    private float elapsed;
    private bool thrown;

    protected override void OnEveryFrame()
    {
        if (thrown)
        {
            return;
        }

        elapsed += Runtime.Time.DeltaTime;
        if (elapsed >= delay)
        {
            thrown = true;
            Throw();
        }
    }

    private void Throw()
    {
        var bones = ragDollParent ?? GetComponentInChildren<Animator>()?.Transform;
        if (bones == null)
        {
            return;
        }

        var animator = bones.SceneObject.GetComponent<Animator>();
        if (animator != null)
        {
            animator.Enabled = false;
        }

        var bodies = bones.SceneObject.GetComponentsInChildren<RigidBody>();
        var colliders = bones.SceneObject.GetComponentsInChildren<Collider>();
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].Velocity = Vector3.Zero;
            bodies[i].IsKinematic = false;
            if (i < colliders.Count)
            {
                colliders[i].Enabled = true;
            }
        }

        if (bodies.Count == 0)
        {
            return;
        }

        var push = direction == Vector3.Zero ? -Transform.Forward : Vector3.Normalize(direction);
        bodies[0].AddForce((push + Vector3.UnitY) * forceAmount, ForceMode.Impulse);
        bodies[0].AddTorque(Transform.Position + new Vector3(0f, 0.5f, 0f) + (Vector3.One * forceAmount), ForceMode.Impulse);
    }
}
