namespace Dohyo.Engine;

/// <summary>
/// The rumble of a run without a gamepad (headless runs and tests): nothing shakes, but every request is
/// kept, so a test can see what the game asked for.
/// </summary>
public sealed class RecordingRumble : IGamepadRumble
{
    private readonly List<(float Strength, float Seconds)> requests = new();

    /// <summary>Always false: there is no gamepad to rumble.</summary>
    public bool HasGamepad => false;

    /// <summary>Every request so far, oldest first.</summary>
    public IReadOnlyList<(float Strength, float Seconds)> Requests => requests;

    public void Rumble(float strength, float seconds) => requests.Add((strength, seconds));

    public void Clear() => requests.Clear();
}
