namespace Dohyo.Engine;

/// <summary>
/// The rumble of a run without a gamepad (headless runs and tests): nothing shakes, but the latest requests
/// are kept, so a test can see what the game asked for. The record has a fixed room taken at the start: a
/// long headless run neither grows it nor allocates in a frame that rumbles.
/// </summary>
public sealed class RecordingRumble : IGamepadRumble
{
    /// <summary>How many of the latest requests are kept.</summary>
    public const int Capacity = 256;

    private readonly List<(float Strength, float Seconds)> requests = new(Capacity);

    /// <summary>Always false: there is no gamepad to rumble.</summary>
    public bool HasGamepad => false;

    /// <summary>The latest requests (at most <see cref="Capacity"/>, at least the latest half of it once full), oldest first.</summary>
    public IReadOnlyList<(float Strength, float Seconds)> Requests => requests;

    public void Rumble(float strength, float seconds)
    {
        if (requests.Count == Capacity)
        {
            // The older half goes, in place: the list keeps the room it was made with.
            requests.RemoveRange(0, Capacity / 2);
        }

        requests.Add((strength, seconds));
    }

    public void Clear() => requests.Clear();
}
