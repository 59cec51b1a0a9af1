/*
 * Feeds a TouchTracker a scripted series of finger polls and compares the phase it gives each
 * finger with the expected script. One tracker lives for the whole series, because a phase depends
 * on the poll before. A finger missing from a poll is reported once more as Ended at its last
 * position, after the fingers still down, and an id listed twice in one poll counts once, at its
 * first position.
 */
using System.Numerics;

namespace Dohyo.Engine.Desktop.Tests;

public sealed class TouchTrackerTests
{
    /// <summary>
    /// Each case is a series of polls separated by '|'; a poll lists the fingers the platform reports as
    /// 'id@x,y'. The expected touches per poll are 'id@x,y:Phase'.
    /// </summary>
    [Theory]
    [InlineData("1@10,20", "1@10,20:Began")]
    [InlineData("1@10,20 | 1@10,20 | 1@15,20", "1@10,20:Began | 1@10,20:Stationary | 1@15,20:Moved")]
    [InlineData("1@10,20 | 1@30,40 | | ", "1@10,20:Began | 1@30,40:Moved | 1@30,40:Ended | ")]
    [InlineData("1@0,0 2@5,5 | 2@6,5", "1@0,0:Began 2@5,5:Began | 2@6,5:Moved 1@0,0:Ended")]
    [InlineData("7@1,1 | | 7@9,9", "7@1,1:Began | 7@1,1:Ended | 7@9,9:Began")]
    [InlineData("3@1,1 3@2,2", "3@1,1:Began")]
    public void FingersGetPhasesFromThePollBefore(string polls, string expected)
    {
        var tracker = new TouchTracker();
        var results = new List<string>();
        foreach (var poll in polls.Split('|'))
        {
            // Dropping empty entries turns a blank poll into an empty list, which is how a script
            // lifts all fingers.
            var fingers = poll.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(ParseFinger).ToList();

            var touches = tracker.Update(fingers);

            results.Add(string.Join(' ', touches.Select(t => $"{t.FingerId}@{t.Position.X},{t.Position.Y}:{t.Phase}")));
        }

        Assert.Equal(string.Join(" | ", expected.Split('|').Select(part => part.Trim())), string.Join(" | ", results));
    }

    private static (int FingerId, Vector2 Position) ParseFinger(string text)
    {
        var at = text.Split('@');
        var xy = at[1].Split(',');
        return (int.Parse(at[0]), new Vector2(float.Parse(xy[0]), float.Parse(xy[1])));
    }
}
