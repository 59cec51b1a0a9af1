namespace Dohyo.Engine;

/// <summary>
/// The base of show/hide elements and groups: something shown or hidden with one call, animated or at once,
/// that knows its longest show and hide times and tells when showing and hiding start and end.
/// </summary>
/// <remarks>
/// Asking for what is already happening does nothing: showing a shown (or showing) element fires no
/// event. Showing while hiding turns the element round from where it stands, and the other way round.
/// </remarks>
public abstract class ShowHideComponent : Component, IShowHideGroup
{
    /// <summary>Fired when showing starts (at once, too, for an immediate show).</summary>
    public EventHook OnShowStarted = new();

    /// <summary>Fired when the element is fully shown.</summary>
    public EventHook OnShown = new();

    /// <summary>Fired when hiding starts.</summary>
    public EventHook OnHideStarted = new();

    /// <summary>Fired when the element is fully hidden.</summary>
    public EventHook OnHidden = new();

    /// <summary>Where the element or group stands.</summary>
    public abstract ShowHideState State { get; }

    /// <summary>True when shown or showing.</summary>
    public bool IsShown => State is ShowHideState.Shown or ShowHideState.Showing;

    /// <summary>True while showing or hiding.</summary>
    public bool IsAnimating => State is ShowHideState.Showing or ShowHideState.Hiding;

    public abstract float LongestShowTime { get; }

    public abstract float LongestHideTime { get; }

    public abstract void Show(bool animated = true);

    public abstract void Hide(bool animated = true);

    /// <summary>Shows at once, without animation.</summary>
    public void ShowImmediately() => Show(false);

    /// <summary>Hides at once, without animation.</summary>
    public void HideImmediately() => Hide(false);

    /// <summary>Shows or hides, animated.</summary>
    public void SetVisible(bool visible)
    {
        if (visible)
        {
            Show();
        }
        else
        {
            Hide();
        }
    }
}
