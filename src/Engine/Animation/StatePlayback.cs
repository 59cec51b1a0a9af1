namespace Dohyo.Engine;

/// <summary>Where an animator is in playing one state: which state, how far into its current lap and how many laps it has looped.</summary>
/// <remarks>An animator keeps two: the state played (or faded into) and the one being faded out.</remarks>
internal sealed class StatePlayback
{
    /// <summary>The state's index in the compiled controller; -1 for none.</summary>
    public int Index { get; set; } = -1;

    /// <summary>Seconds into the current lap.</summary>
    public float Time { get; set; }

    /// <summary>Laps completed by a looping state.</summary>
    public int Loops { get; set; }

    /// <summary>True from entering the state until its first evaluation, so an event at the very start still fires.</summary>
    public bool Fresh { get; set; }

    /// <summary>Plays a state from its start.</summary>
    public void Start(int index)
    {
        Index = index;
        Time = 0f;
        Loops = 0;
        Fresh = true;
    }

    /// <summary>Takes over where another playback is, for the state left by a cross-fade.</summary>
    public void CopyFrom(StatePlayback other)
    {
        Index = other.Index;
        Time = other.Time;
        Loops = other.Loops;
    }

    /// <summary>Moves to a normalised time (0 = the start; past 1 counts laps of a looping state); a bad or negative time is the start.</summary>
    public void Seek(CompiledState state, float normalizedTime)
    {
        var start = float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) : 0f;
        if (state.Loop)
        {
            Loops = (int)MathF.Floor(start);
            Time = (start - Loops) * state.Duration;
        }
        else
        {
            Time = start * state.Duration;
        }
    }

    /// <summary>How far through the state: laps plus the fraction of this one for a looping state.</summary>
    public float NormalizedTime(CompiledState state) =>
        state.Loop ? Loops + (Time / state.Duration) : Time / state.Duration;

    /// <summary>Advances by <paramref name="step"/> seconds at the state's own speed, wrapping a looping state.</summary>
    public void Advance(CompiledState state, float step)
    {
        Time += step * state.Speed;
        if (state.Loop && Time >= state.Duration)
        {
            var wraps = MathF.Floor(Time / state.Duration);
            Loops += (int)wraps;
            Time = MathF.Max(0f, Time - (wraps * state.Duration));
        }
    }
}
