namespace Dohyo.Engine;

/// <summary>A stretch of a timeline, from <see cref="start"/> (included) to <see cref="end"/> (excluded), in seconds.</summary>
[Serializable]
public sealed class TimelineRange
{
    public float start;

    public float end;
}
