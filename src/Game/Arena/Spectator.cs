using System.Numerics;
using Dohyo.Engine;

/// <summary>A seated spectator who changes pose now and then, and falls over when a thrown body hits him.</summary>
/// <remarks>
/// A seated spectator is only a static collider: his ragdoll's body is made when he is knocked over, so a
/// hall of still spectators costs the physics nothing. The hit tips him away from the body that struck him.
/// </remarks>
public sealed class Spectator : Component
{
    public const string SitIndex = "SitIndex";
    public const string ChangeAnim = "ChangeAnim";

    /// <summary>The layers of the bodies that knock a spectator over (the thrown enemies').</summary>
    public LayerMask enemyLayerMask;

    public Animator? animator;

    [NotAuthored]
    public Ragdoll? ragdoll;

    [NotAuthored]
    public Collider? myCol;

    [NotAuthored]
    public int sitIndex;

    [NotAuthored]
    public int changeAnimationCoolDown;

    /// <summary>Picks one of three seated poses.</summary>
    public void ChangeAnimation()
    {
        sitIndex = Runtime.Random.Next(0, 3);
        if (animator.Exists())
        {
            animator!.SetInteger(SitIndex, sitIndex);
            animator.SetTrigger(ChangeAnim);
        }
    }

    protected override void OnCreated()
    {
        myCol = GetComponent<Collider>();
        ragdoll = GetComponent<Ragdoll>();
        changeAnimationCoolDown = Runtime.Random.Next(1, 4);
        ChangeAnimation();
        CallRepeating(ChangeAnimation, 0f, changeAnimationCoolDown);
    }

    protected override void OnContact(Contact contact)
    {
        if (!Enabled || !enemyLayerMask.Contains(contact.OtherLayer))
        {
            return;
        }

        CancelCall(ChangeAnimation);
        if (myCol != null)
        {
            myCol.Enabled = false;
        }

        if (ragdoll != null)
        {
            GiveRagdollABody(ragdoll);
            ragdoll.ActivateRagDoll();
            var away = new Vector3(contact.Normal.X, 0f, contact.Normal.Z);
            if (away.LengthSquared() > 1e-6f)
            {
                ragdoll.AddForceToRagDoll(KnockStrength, Vector3.Normalize(away));
            }
        }

        Enabled = false;
    }

    /// <summary>The shove a knocked-over spectator gets away from the body that hit him.</summary>
    public const float KnockStrength = 3f;

    private static void GiveRagdollABody(Ragdoll ragdoll)
    {
        if (ragdoll.ragDollParent == null || ragdoll.ragDollParent.SceneObject.GetComponent<RigidBody>() != null)
        {
            return;
        }

        ragdoll.ragDollParent.SceneObject.AddComponent<RigidBody>().Mass = 2f;
        ragdoll.InitializeRagDoll();
    }
}
