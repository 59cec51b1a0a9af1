namespace Dohyo.Engine;

/// <summary>A state ready to play; <see cref="CurveChannels"/> maps each curve of its clip to a channel.</summary>
internal sealed class CompiledState
{
    public CompiledState(string name, int id, CompiledClip? clip, int clipIndex, float speed, bool loop, int[] curveChannels)
    {
        Name = name;
        Id = id;
        Clip = clip;
        ClipIndex = clipIndex;
        Speed = speed;
        Loop = loop;
        CurveChannels = curveChannels;
        Duration = clip?.Duration ?? 1f;
    }

    public string Name { get; }

    public int Id { get; }

    public CompiledClip? Clip { get; }

    public int ClipIndex { get; }

    public float Speed { get; }

    public bool Loop { get; }

    public int[] CurveChannels { get; }

    /// <summary>Seconds of one play, for normalised time.</summary>
    public float Duration { get; }

    public CompiledTransition[] Transitions { get; set; } = Array.Empty<CompiledTransition>();
}
