namespace VeskoKit;

/// <summary>Plays one authored sound effect through <see cref="SFXPlayer"/> on its first frame.</summary>
/// <remarks>It keeps no id: the sound ends by itself, or with <see cref="SFXPlayer.StopAll"/>.</remarks>
public class SFXPlayerAudioSource : Dohyo.Engine.Component
{
    public SFXClip clip = new();

    public bool loop;

    protected override void OnFirstFrame() => SFXPlayer.Play(clip, loop);
}
