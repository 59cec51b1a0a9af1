namespace VeskoKit;

/// <summary>A pool of managed audio sources; the music and sound-effect players each hold one.</summary>
[Serializable]
public class VeskoAudioSourcePool : DynamicPool<VeskoAudioSource>
{
}
