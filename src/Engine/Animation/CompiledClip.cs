using Dohyo.Engine.Content;

namespace Dohyo.Engine;

/// <summary>A clip ready to play: its curves, its length and its events in time order.</summary>
internal sealed class CompiledClip
{
    public CompiledClip(AnimationClip clip, TypeRegistry? types)
    {
        Source = clip;
        Curves = clip.curves.Select(c => new CompiledCurve(c)).ToArray();
        Events = clip.events.OrderBy(e => e.time).ToArray();
        EventTypes = Events.Select(e => e.FindComponentType(types)).ToArray();
        var last = 0f;
        foreach (var curve in Curves)
        {
            last = MathF.Max(last, curve.End);
        }

        foreach (var clipEvent in Events)
        {
            last = MathF.Max(last, clipEvent.time);
        }

        Length = clip.length > 0 ? clip.length : last;
        Duration = Length > 0 ? Length : 1f;
    }

    public AnimationClip Source { get; }

    public CompiledCurve[] Curves { get; }

    public ClipEvent[] Events { get; }

    /// <summary>The component type each event is limited to, or null for any.</summary>
    public Type?[] EventTypes { get; }

    public float Length { get; }

    /// <summary>The seconds one play counts as for normalised time: the length, or 1 for a clip without one.</summary>
    public float Duration { get; }
}
