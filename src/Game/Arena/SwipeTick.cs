using Dohyo.Engine;
using VeskoKit;

/// <summary>A soft tick the moment a held swipe becomes long enough to count and its arrow appears.</summary>
public sealed class SwipeTick : Component
{
    /// <summary>The arrow whose appearance is answered.</summary>
    public SceneObject? arrow;

    public SFXClip? tickSFX;

    private bool wasShown;

    protected override void OnEveryFrame()
    {
        var shown = arrow.Exists() && arrow!.ActiveSelf;
        if (shown && !wasShown && tickSFX?.Clip != null)
        {
            SFXPlayer.Play(tickSFX, false);
        }

        wasShown = shown;
    }
}
