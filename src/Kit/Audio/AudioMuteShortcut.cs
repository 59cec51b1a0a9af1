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

    /// <summary>Mutes both players while either is audible, otherwise unmutes both.</summary>
    public void Toggle()
    {
        var music = MusicPlayer.IsEnabled;
        var effects = SFXPlayer.IsEnabled;
        var audible = (music && !MusicPlayer.IsMuted) || (effects && !SFXPlayer.IsMuted);
        if (music)
        {
            MusicPlayer.IsMuted = audible;
        }

        if (effects)
        {
            SFXPlayer.IsMuted = audible;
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
