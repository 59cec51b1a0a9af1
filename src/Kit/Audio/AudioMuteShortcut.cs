using Dohyo.Engine;

namespace VeskoKit;

/// <summary>A key (M by default) that mutes, or unmutes, the music and the sound effects together.</summary>
/// <remarks>
/// While anything is audible the key mutes both players; when both are muted it unmutes both. The players
/// store their mute switches, so the choice survives a restart. A player that is not enabled is left alone.
/// </remarks>
public class AudioMuteShortcut : Component
{
    /// <summary>The key that switches the sound.</summary>
    public Key key = Key.M;

    /// <summary>True while the music or the sound effects can be heard: an enabled player that is not muted.</summary>
    public static bool IsSoundOn =>
        (MusicPlayer.IsEnabled && !MusicPlayer.IsMuted) || (SFXPlayer.IsEnabled && !SFXPlayer.IsMuted);

    /// <summary>Mutes both players while either is audible, otherwise unmutes both (what the key does, for menus).</summary>
    public static void SwitchSound()
    {
        var audible = IsSoundOn;
        if (MusicPlayer.IsEnabled)
        {
            MusicPlayer.IsMuted = audible;
        }

        if (SFXPlayer.IsEnabled)
        {
            SFXPlayer.IsMuted = audible;
        }
    }

    /// <summary>Mutes both players while either is audible, otherwise unmutes both.</summary>
    public void Toggle() => SwitchSound();

    /// <summary>
    /// Mutes the music and the sound effects for this run only (a start muted from the command line): the
    /// stored switches stay as they were, so the next run sounds as before. The key or a menu switching the
    /// sound back on stores that choice as usual. Call once the players are built, after the run's start.
    /// </summary>
    public static void MuteForThisRun()
    {
        if (MusicPlayer.IsEnabled)
        {
            MusicPlayer.MuteWithoutStoring();
        }

        if (SFXPlayer.IsEnabled)
        {
            SFXPlayer.MuteWithoutStoring();
        }
    }

    protected override void OnEveryFrame()
    {
        if (Runtime.Input.WasKeyPressed(key))
        {
            Toggle();
        }
    }
}
