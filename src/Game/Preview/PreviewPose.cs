using Dohyo.Engine;

/// <summary>
/// Holds a fighter in one moment of one state of its animation controller, for looking at the pose in a
/// preview scene. Not used in play.
/// </summary>
public sealed class PreviewPose : Component
{
    /// <summary>The controller to pose; none takes the first animator under this object.</summary>
    public Animator? animator;

    /// <summary>The state to show.</summary>
    public string state = "";

    /// <summary>Where in the state, from 0 (its start) to 1 (its end).</summary>
    public float normalizedTime;

    /// <summary>Whether the pose stays still; otherwise the state plays on from there.</summary>
    public bool freeze = true;

    protected override void OnFirstFrame()
    {
        animator ??= GetComponentInChildren<Animator>();
        if (!animator.Exists() || state.Length == 0)
        {
            return;
        }

        animator!.Play(state, normalizedTime);
        animator.Evaluate(0f);
        if (freeze)
        {
            animator.speed = 0f;
        }
    }
}
