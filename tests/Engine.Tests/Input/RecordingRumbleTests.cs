/*
 * Sends three times the capacity plus seven requests, each with its index as strength, so the last
 * one kept must be total - 1 and neighbours must differ by exactly one.
 */
namespace Dohyo.Engine.Tests.Input;

public sealed class RecordingRumbleTests
{
    [Fact]
    public void ALongRunKeepsItsLatestRequestsInOrderWithinAFixedRoom()
    {
        var rumble = new RecordingRumble();
        var total = (RecordingRumble.Capacity * 3) + 7;
        for (var i = 0; i < total; i++)
        {
            rumble.Rumble(i, 0.1f);
        }

        var kept = rumble.Requests;
        Assert.InRange(kept.Count, RecordingRumble.Capacity / 2, RecordingRumble.Capacity);
        Assert.Equal(total - 1, kept[^1].Strength);
        for (var i = 1; i < kept.Count; i++)
        {
            Assert.Equal(kept[i - 1].Strength + 1, kept[i].Strength);
        }
    }
}
