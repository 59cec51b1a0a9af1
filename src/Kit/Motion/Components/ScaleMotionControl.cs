using Dohyo.Engine;

namespace VeskoKit;

/// <summary>Shows and hides its object with two scale motions; a switch interrupts the other motion where it stands.</summary>
public class ScaleMotionControl : Component
{
    public bool startVisible;

    public ScaleMotion showMotion = new() { Duration = 0.3f, MotionType = new EasingType(VeskoKit.MotionType.EaseOutBack, new EasingEquationsParameters()) };

    public ScaleMotion hideMotion = new() { Duration = 0.2f, TargetScale = System.Numerics.Vector3.Zero };

    [NotAuthored]
    public bool isVisible;

    public void Show(bool immediate)
    {
        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
        }

        if (hideMotion.IsPlaying())
        {
            hideMotion.Stop();
        }

        showMotion.Play(immediate);
        isVisible = true;
    }

    /// <summary>Plays the hide motion; the object stays active (the motion normally scales it to nothing).</summary>
    public void Hide(bool immediate)
    {
        if (showMotion.IsPlaying())
        {
            showMotion.Stop();
        }

        hideMotion.Play(immediate);
        isVisible = false;
    }

    public void SwitchVisibility(bool immediate)
    {
        if (isVisible)
        {
            Hide(immediate);
        }
        else
        {
            Show(immediate);
        }
    }

    protected override void OnCreated()
    {
        showMotion.Initialize(this, Transform);
        hideMotion.Initialize(this, Transform);
        if (startVisible)
        {
            Show(true);
        }
        else
        {
            Hide(true);
        }
    }
}
