namespace Dohyo.Engine;

/// <summary>Where a show/hide element or group stands.</summary>
public enum ShowHideState
{
    Shown,
    Hiding,
    Hidden,
    Showing,
}
