using Dohyo.Engine;

/// <summary>A seated spectator who changes pose now and then, and falls over when a thrown body hits him.</summary>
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

    /// <summary>Where the random picks come from; a test may seed it.</summary>
    internal static Random Source { get; set; } = Random.Shared;

    /// <summary>Picks one of three seated poses.</summary>
    public void ChangeAnimation()
    {
        sitIndex = Source.Next(0, 3);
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
        changeAnimationCoolDown = Source.Next(1, 4);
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

        ragdoll?.ActivateRagDoll();
        Enabled = false;
    }

    [StaticReset]
    internal static void ResetStatics() => Source = Random.Shared;
}
