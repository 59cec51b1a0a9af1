using System.Numerics;

namespace Dohyo.Engine.Desktop.Tests;

public sealed class GamepadKeysTests
{
    /// <summary>
    /// Each case is a series of left-stick polls "x,y" separated by '|' (+y is down, as gamepads report it);
    /// the expected arrow the stick holds after each poll, '-' for none.
    /// </summary>
    [Theory]
    [InlineData("0.9,0 | 0,0", "Right | -")]
    [InlineData("-0.9,0", "Left")]
    [InlineData("0,-0.9 | 0,0.9", "Up | Up")]
    [InlineData("0,0.9", "Down")]
    [InlineData("0.45,0 | 0.49,0.1 | 0.6,0", "- | Right | Right")]
    [InlineData("0.7,0 | 0.35,0 | 0.29,0 | 0.4,0 | 0.6,0", "Right | Right | - | - | Right")]
    [InlineData("0.8,-0.5 | 0.4,-0.8", "Right | Right")]
    [InlineData("0.5,-0.5", "Right")]
    [InlineData("0.3,-0.7", "Up")]
    [InlineData("0.9,0 | -0.9,0 | 0,0 | -0.9,0", "Right | Right | - | Left")]
    [InlineData("NaN,0 | 0.9,0", "- | Right")]
    public void TheStickHoldsOneArrowFromLeavingTheDeadZoneUntilItComesBack(string polls, string expected)
    {
        var keys = new GamepadKeys();
        var results = new List<string>();
        foreach (var poll in polls.Split('|', StringSplitOptions.TrimEntries))
        {
            var axes = poll.Split(',');
            keys.Update(new GamepadState(Connected: true, LeftStick: new Vector2(float.Parse(axes[0]), float.Parse(axes[1]))));
            results.Add(keys.StickKey == Key.None ? "-" : keys.StickKey.ToString());

            // The stick's arrow is a held key like any other, and the only arrow held.
            foreach (var arrow in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                Assert.Equal(arrow == keys.StickKey, keys.IsHeld(arrow));
            }
        }

        Assert.Equal(expected, string.Join(" | ", results));
    }

    [Fact]
    public void ButtonsHoldTheirKeysAndTheDpadAddsToTheStick()
    {
        var keys = new GamepadKeys();

        keys.Update(new GamepadState(Connected: true, Up: true, A: true, Start: true, LeftStick: new Vector2(0.9f, 0f)));

        var held = AllKeys().Where(keys.IsHeld).ToArray();
        Assert.Equal(new[] { Key.Escape, Key.Space, Key.Right, Key.Up }, held);
    }

    [Fact]
    public void UnpluggingLetsEverythingGoAndForgetsTheStick()
    {
        var keys = new GamepadKeys();
        keys.Update(new GamepadState(Connected: true, Down: true, A: true, LeftStick: new Vector2(0f, -0.9f)));

        keys.Update(GamepadState.None);

        Assert.DoesNotContain(AllKeys(), keys.IsHeld);
        Assert.Equal(Key.None, keys.StickKey);

        // Plugged in again with the stick resting half way: a fresh push is needed, not the old arrow.
        keys.Update(new GamepadState(Connected: true, LeftStick: new Vector2(0f, -0.4f)));
        Assert.Equal(Key.None, keys.StickKey);
    }

    [Fact]
    public void ThroughTheKeyboardTrackerAStickFlickIsOnePressAndOneRelease()
    {
        // The host ORs the gamepad's keys into the keyboard's held state. A flick must make one dash, not
        // several, and the stick springing back a little past the centre must not dash the other way.
        var keys = new GamepadKeys();
        var tracker = new KeyboardTracker();
        var none = new HashSet<Key>();
        var edges = new List<string>();
        foreach (var x in new[] { 0f, 0.6f, 1f, 0.8f, 0.32f, -0.4f, 0f, -0.7f, 0f })
        {
            keys.Update(new GamepadState(Connected: true, LeftStick: new Vector2(x, 0f)));
            edges.AddRange(tracker.Update(keys.IsHeld, none).Select(edge => (edge.Down ? "+" : "-") + edge.Key));
        }

        Assert.Equal(new[] { "+Right", "-Right", "+Left", "-Left" }, edges);
    }

    private static IEnumerable<Key> AllKeys() => Enum.GetValues<Key>().Where(key => key != Key.None);
}
