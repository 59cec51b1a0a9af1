/*
 * Checks how a timeline settings file is judged when it loads. Each theory case joins the opening
 * JSON in Head to one faulty track and passes the whole text to the shared fault assertion, which
 * expects a single fault with a given line, place and reason. The other test loads a valid
 * timeline and reads the length worked out for it. xUnit builds a new instance for each case, so
 * every case starts from fresh content and disposes of it afterwards.
 */
using Dohyo.Engine.Tests.Animation;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Timeline;

public sealed class TimelineContentErrorTests : IDisposable
{
    /// <summary>
    /// Leaves the tracks array, the fields object and the root object open, so each fault text has
    /// to close all three itself. The duration of 2 is the limit that the key at 3 s in the first
    /// case exceeds.
    /// </summary>
    private const string Head = """{ "kind": "settings", "type": "TimelineAsset", "fields": { "duration": 2, "tracks": [""";

    private readonly TempContent content = new();

    public TimelineContentErrorTests() => content.Scene("Main", "[]");

    public void Dispose() => content.Dispose();

    // Each case: the file's third line (the fault), the place named and a part of the reason.
    public static TheoryData<string, string, string> Faults => new()
    {
        { """{ "name": "A", "kind": "Animation", "keys": [ { "time": 3, "action": "SetTrigger", "parameter": "Attack" } ] } ] } }""", "tracks[0] / keys[0] / time", "3 s is after the end of the timeline (2 s)" },
        { """{ "name": "A", "kind": "Animation", "keys": [ { "time": 1, "parameter": "Attack" } ] } ] } }""", "tracks[0] / keys[0]", "a key needs an \"action\"" },
        { """{ "name": "A", "kind": "Animation", "keys": [ { "time": 1, "action": "SetTrigger" } ] } ] } }""", "tracks[0] / keys[0] / parameter", "SetTrigger needs the name of a \"parameter\"" },
        { """{ "name": "A", "kind": "Animation", "keys": [ { "time": 1, "action": "SetBool", "parameter": "Moving", "floatValue": 1 } ] } ] } }""", "tracks[0] / keys[0] / floatValue", "\"floatValue\" does not apply to SetBool" },
        { """{ "name": "A", "kind": "Animation", "keys": [ { "time": 1, "action": "Play" } ] } ] } }""", "tracks[0] / keys[0] / state", "Play needs the name of a \"state\"" },
        { """{ "name": "A", "kind": "Animation", "ranges": [ { "start": 0, "end": 1 } ] } ] } }""", "tracks[0] / ranges", "\"ranges\" does not apply to an Animation track" },
        { """{ "name": "A", "ranges": [ { "start": 0, "end": 1 } ] } ] } }""", "tracks[0]", "a track needs a \"kind\"" },
        { """{ "name": "A", "kind": "Activation", "ranges": [ { "start": 1, "end": 1 } ] } ] } }""", "tracks[0] / ranges[0] / end", "a range must end after it starts (1 s), not at 1 s" },
        { """{ "name": "A", "kind": "Signal" }, { "name": "A", "kind": "Signal" } ] } }""", "tracks[1] / name", "two tracks are named \"A\"" },
        { """{ "kind": "Signal" } ] } }""", "tracks[0]", "every track needs a \"name\"" },
        { """{ "name": "S", "kind": "Signal", "signals": [ { "time": 1, "signal": "Bell", "method": "Ring" } ] } ] } }""", "tracks[0] / signals[0]", "a signal names either a \"signal\"" },
        { """{ "name": "S", "kind": "Signal", "signals": [ { "time": 1, "component": "CallCounter", "method": "Rung" } ] } ] } }""", "tracks[0] / signals[0] / method", "CallCounter has no public method 'Rung' without parameters that content may call (did you mean 'Ring'?)" },
        { """{ "name": "T", "kind": "Transform", "curves": [ { "path": "Hook", "property": "Position", "keys": [ { "time": 1, "value": [0, 0, 0] }, { "time": 1, "value": [1, 0, 0] } ] } ] } ] } }""", "curves[0] / keys[1] / time", "keys must be in increasing time order" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultNamesTheFileTheLineThePlaceAndTheReason(string fault, string place, string reason) =>
        AssetFaults.AssertSingleFault(content, Head + "\n\n" + fault, 3, place, reason);

    /// <summary>
    /// The JSON gives no duration, so the length is the latest moment on any track. The range ends
    /// at 1.5 s, the signal is at 1.25 s and the only curve key at 0.5 s, which gives 1.5 s.
    /// </summary>
    [Fact]
    public void ADurationOfZeroEndsAtTheLastThingOnTheTimeline()
    {
        content.Settings("Cut", "TimelineAsset", """
        { "tracks": [
            { "name": "A", "kind": "Activation", "ranges": [ { "start": 0, "end": 1.5 } ] },
            { "name": "S", "kind": "Signal", "signals": [ { "time": 1.25, "signal": "Bell" } ] },
            { "name": "T", "kind": "Transform", "curves": [ { "property": "Scale", "keys": [ { "time": 0.5, "value": [1, 1, 1] } ] } ] } ] }
        """);
        using var host = content.Create();

        Assert.Equal(1.5f, host.Runtime.Assets.Load<TimelineAsset>("Cut")!.Duration);
    }
}
