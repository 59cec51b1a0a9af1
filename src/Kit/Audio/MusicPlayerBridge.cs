namespace VeskoKit;

/// <summary>Lets event hooks stop the music or start the default track.</summary>
public class MusicPlayerBridge : Dohyo.Engine.Component
{
    /// <summary>Stops the main track at once.</summary>
    public void Stop() => MusicPlayer.Stop(0);

    /// <summary>Starts the default track at its configured volume, fading in over 0.25 s; the current main track stops at once.</summary>
    public void PlayDefaultTrack() => MusicPlayer.PlayDefault(0, false, -1, 0.25f, true);
}
