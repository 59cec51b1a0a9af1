using Dohyo.Engine;

namespace VeskoKit;

/// <summary>The default track, volume and mute defaults of the music player.</summary>
public class MusicPlayerSettings : SettingsModule
{
    /// <summary>The player works at all.</summary>
    public bool Enabled = true;

    /// <summary>The default music track; none means nothing starts by itself.</summary>
    public AudioClip? DefaultTrack;

    /// <summary>
    /// Build index of the scene around which the default track starts by itself; -1 starts it on the first
    /// scene loaded, below -1 never by itself.
    /// </summary>
    public int DefaultTrackCenterScene = -1;

    /// <summary>Which scenes, relative to the centre scene, start the default track.</summary>
    public PlayPoint DefaultTackPlayPointAroundScene = PlayPoint.At;

    /// <summary>Volume of the default track, 0 to 1.</summary>
    public float DefaultTrackStartVolume = 1f;

    /// <summary>Seconds for the default track to reach its volume.</summary>
    public float DefaultTrackFadeInDuration;

    /// <summary>Multiplies every track volume, 0 to 1.</summary>
    public float VolumeScale = 1f;

    /// <summary>Mute state on a first run, before the player has stored one.</summary>
    public bool MutedByDefault;

    /// <summary>Which scenes around the centre scene start the default track.</summary>
    public enum PlayPoint
    {
        /// <summary>Any scene with a lower build index than the centre scene.</summary>
        Before = 0,
        BeforeOrAt = 1,

        /// <summary>The centre scene itself.</summary>
        At = 2,
        AtOrAfter = 3,

        /// <summary>Any scene with a higher build index than the centre scene.</summary>
        After = 4,
    }

    public override int Order => 4;

    public override string GetName() => "Music Player";

    public override string GetDescription() => "Play music tracks, fade between them and control volume and mute state.";
}
