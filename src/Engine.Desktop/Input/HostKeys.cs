namespace Dohyo.Engine.Desktop;

/// <summary>What the desktop host itself does when a key goes down, besides handing it to the game.</summary>
internal enum HostAction
{
    None,

    /// <summary>Esc, when the host is told Esc quits.</summary>
    Quit,

    /// <summary>F11: between the window and full screen.</summary>
    SwitchFullScreen,

    /// <summary>F3: shows or hides the frame-time readout.</summary>
    SwitchFrameStats,

    /// <summary>F12: saves the window's picture into the screenshots folder.</summary>
    SaveScreenshot,
}

/// <summary>The host's own keys, read from the same key edges the game gets, so a quick tap is never missed.</summary>
internal static class HostKeys
{
    /// <summary>What the host does for a key edge; only a key going down does anything.</summary>
    public static HostAction ActionFor(KeyEdge edge, bool escapeQuits)
    {
        if (!edge.Down)
        {
            return HostAction.None;
        }

        return edge.Key switch
        {
            Key.Escape when escapeQuits => HostAction.Quit,
            Key.F11 => HostAction.SwitchFullScreen,
            Key.F3 => HostAction.SwitchFrameStats,
            Key.F12 => HostAction.SaveScreenshot,
            _ => HostAction.None,
        };
    }

    /// <summary>Whether the game sees the key too; the frame-time readout's key is the host's alone.</summary>
    public static bool ReachesGame(Key key) => key != Key.F3;
}
