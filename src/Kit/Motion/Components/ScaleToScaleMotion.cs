using System.Numerics;

namespace VeskoKit;

/// <summary>Scales its object between two scales; overshooting curves are cut off at both ends.</summary>
public class ScaleToScaleMotion : ObjectMotion
{
    public Vector3 scaleA = Vector3.One;

    public Vector3 scaleB = Vector3.One;

    /// <summary>The object's local scale when the component was created, restored by <see cref="GoToNormalState"/>.</summary>
    [Dohyo.Engine.NotAuthored]
    public Vector3 normalLocalScale;

    [Dohyo.Engine.NotAuthored]
    public bool initialized;

    public override void ApplyMotion(float t, bool inverted)
    {
        var from = inverted ? scaleB : scaleA;
        var to = inverted ? scaleA : scaleB;
        Transform.LocalScale = Vector3.Lerp(from, to, Math.Clamp(t, 0f, 1f));
    }

    public override void GoToNormalState()
    {
        Initialize();
        Transform.LocalScale = normalLocalScale;
    }

    protected override void OnCreated() => Initialize();

    private void Initialize()
    {
        if (initialized)
        {
            return;
        }

        normalLocalScale = Transform.LocalScale;
        initialized = true;
    }
}
