using Dohyo.Engine;

/// <summary>Keeps the object facing the way the main camera looks.</summary>
public sealed class Billboard : Component
{
    [NotAuthored]
    public Transform? cam;

    protected override void OnFirstFrame() => cam = Camera.Main?.Transform;

    protected override void OnEveryFrame()
    {
        if (cam != null)
        {
            Transform.Rotation = cam.Rotation;
        }
    }
}
