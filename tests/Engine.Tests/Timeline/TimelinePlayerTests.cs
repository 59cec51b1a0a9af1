/*
 * Plays one shared timeline through a TimelinePlayer in a small fight scene and checks what its
 * tracks do to the bound objects. The constructor writes the timelines, then starts the rig, and
 * each test binds, plays and steps frames of 1/16 s before looking at animators, transforms,
 * active flags or the calls recorded by the rig's counter. The first frame after Play shows time
 * 0, so after n steps the play head is at (n - 1) / 16 s. Sixteenths are exact in binary floating
 * point, which lets many tests compare times for plain equality.
 */
using System.Numerics;
using Dohyo.Engine.Tests.Animation;

namespace Dohyo.Engine.Tests.Timeline;

public sealed class TimelinePlayerTests : IDisposable
{
    /// <summary>
    /// The director binds Scope, the signals and the crane here, but neither animation track, so
    /// tests that need the animators must bind them in code. The Bell signal reaches the counter's
    /// Ring through the receivers list, and the end of play reaches Finish through onStopped.
    /// </summary>
    private const string Objects = """
    { "name": "Boss", "components": [ { "type": "Animator", "fields": { "controller": "Anim/Fighter" } } ],
      "children": [ { "name": "Model", "children": [ { "name": "Body", "children": [ { "name": "Arm" } ] } ] } ] },
    { "name": "Prop" },
    { "name": "Scope", "active": false },
    { "name": "Crane", "children": [ { "name": "Hook" } ] },
    { "name": "Director", "components": [ { "type": "TimelinePlayer", "fields": {
        "timeline": "Cut/Win",
        "bindings": [ { "track": "Scope Track", "target": "Scope" }, { "track": "Signals", "target": "Fighter" }, { "track": "Crane Move", "target": "Crane" } ],
        "receivers": [ { "signal": "Bell", "onSignal": [ { "target": "Fighter", "component": "CallCounter", "method": "Ring" } ] } ],
        "onStopped": [ { "target": "Fighter", "component": "CallCounter", "method": "Finish" } ] } } ] }
    """;

    /// <summary>
    /// Signals sit at both edges, 0 s and 2 s, to show that neither end is missed. The second
    /// activation range runs past the 2 s end, so Scope is still inside a range when the timeline
    /// finishes. The hook's curve rises 4 units in 2 s, so its height is twice the play head's
    /// time.
    /// </summary>
    private const string Timeline = """
    { "duration": 2, "tracks": [
        { "name": "Player_Animation_Track", "kind": "Animation", "keys": [
            { "time": 0.5, "action": "SetTrigger", "parameter": "Attack" },
            { "time": 1, "action": "SetInteger", "parameter": "Level", "intValue": 7 } ] },
        { "name": "Boss_Animation_Track", "kind": "Animation", "keys": [ { "time": 0, "action": "Play", "state": "Stagger" } ] },
        { "name": "Scope Track", "kind": "Activation", "ranges": [ { "start": 0.25, "end": 0.75 }, { "start": 1.5, "end": 2.5 } ] },
        { "name": "Signals", "kind": "Signal", "signals": [
            { "time": 0, "method": "OnAttack" }, { "time": 1, "signal": "Bell" }, { "time": 2, "component": "CallCounter", "method": "Poke" } ] },
        { "name": "Crane Move", "kind": "Transform", "curves": [ { "path": "Hook", "property": "Position", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 2, "value": [0, 4, 0] } ] } ] }
    ] }
    """;

    private readonly FighterRig rig = new(extraObjects: Objects);

    public TimelinePlayerTests()
    {
        // Both timelines are written before the rig starts, because the director in the scene
        // refers to Cut/Win. Cut/Other repeats one track name of Cut/Win on purpose: two tests
        // depend on equal names in different timelines.
        rig.Content.Settings("Cut/Win", "TimelineAsset", Timeline);
        rig.Content.Settings("Cut/Other", "TimelineAsset", """{ "tracks": [ { "name": "Player_Animation_Track", "kind": "Animation" } ] }""");
        rig.Start();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Looked up on each use, so it needs a started rig and a Director that still exists.
    /// </summary>
    private TimelinePlayer Player => rig.Object("Director").GetComponent<TimelinePlayer>()!;

    private Animator BossAnimator => rig.Object("Boss").GetComponent<Animator>()!;

    /// <summary>Binds the two animation streams the way a fight set-up does, by the outputs' stream names.</summary>
    private void BindFighters()
    {
        // The fighter is bound by its Animator and the boss by its scene object, so both accepted
        // kinds of target are exercised. Outputs with other names keep the bindings from the
        // scene.
        foreach (var output in Player.Outputs)
        {
            if (output.StreamName == "Player_Animation_Track")
            {
                Player.SetBinding(output.SourceObject, rig.Animator);
            }
            else if (output.StreamName == "Boss_Animation_Track")
            {
                Player.SetBinding(output.SourceObject, rig.Object("Boss"));
            }
        }
    }

    /// <summary>
    /// The outputs come in the order in which the tracks are written, which is why index 2 is the
    /// activation track. Other tests rely on the same order when they take index 1 as the boss's
    /// track.
    /// </summary>
    [Fact]
    public void TheOutputsNameEveryTrackByItsStreamName()
    {
        Assert.Equal(
            new[] { "Player_Animation_Track", "Boss_Animation_Track", "Scope Track", "Signals", "Crane Move" },
            Player.Outputs.Select(o => o.StreamName).ToArray());
        Assert.Equal(TimelineTrackKind.Activation, Player.Outputs[2].Kind);
        Assert.Equal(2f, Player.Duration);
    }

    [Fact]
    public void AnimatorsBoundByStreamNameAreDrivenAtTheKeysTimes()
    {
        BindFighters();
        Player.Play();

        // The first step shows time 0, where the boss's Play key sits, while the fighter's first
        // key is still half a second away.
        rig.Step();
        Assert.Equal("Stagger", BossAnimator.GetCurrentStateInfo().Name);
        Assert.Equal("Idle", rig.State);

        // The key at 0.5 s is reached in the frame eight frames of 1/16 s after the first; the animator takes its trigger that frame.
        rig.Step(7);
        Assert.Equal("Idle", rig.State);
        rig.Step();
        Assert.Equal("Punch", rig.State);

        // Seventeen steps in all put the play head at 16/16 = 1 s, exactly on the SetInteger key.
        rig.Step(8);
        Assert.Equal(7, rig.Animator.GetInteger("Level"));
    }

    /// <summary>
    /// What is read back depends on the kind of track and not on what was passed in: the boss was
    /// bound as a scene object but comes back as its Animator, an activation track gives the scene
    /// object and a transform track gives the Transform. Binding null clears the entry.
    /// </summary>
    [Fact]
    public void BindingsAreReadBackAsWhatTheTrackDrives()
    {
        BindFighters();

        Assert.Same(rig.Animator, Player.GetBinding("Player_Animation_Track"));
        Assert.Same(BossAnimator, Player.GetBinding(Player.Outputs[1].SourceObject));
        Assert.Same(rig.Object("Scope"), Player.GetBinding("Scope Track"));
        Assert.Same(rig.Object("Crane").Transform, Player.GetBinding("Crane Move"));

        Player.SetBinding("Player_Animation_Track", null);
        Assert.Null(Player.GetBinding("Player_Animation_Track"));
    }

    /// <summary>
    /// The bound object's own Animator is preferred to one on a child, even with its controller set
    /// to null. Once the own Animator is destroyed, binding the same object again finds the one on
    /// Model.
    /// </summary>
    [Fact]
    public void AnAnimationTrackFindsTheAnimatorOfAChildOfTheBoundObject()
    {
        var model = rig.Object("Boss").Transform.Find("Model")!.SceneObject;
        var animator = model.AddComponent<Animator>();
        rig.Object("Boss").GetComponent<Animator>()!.controller = null;

        Player.SetBinding("Boss_Animation_Track", rig.Object("Boss").Transform);

        Assert.Same(rig.Object("Boss").GetComponent<Animator>(), Player.GetBinding("Boss_Animation_Track"));
        rig.Runtime.Destroy(rig.Object("Boss").GetComponent<Animator>());
        // A frame passes between Destroy and the new binding, so the search no longer meets the
        // destroyed Animator.
        rig.Step();
        Player.SetBinding("Boss_Animation_Track", rig.Object("Boss"));
        Assert.Same(animator, Player.GetBinding("Boss_Animation_Track"));
    }

    // Each case: a faulty binding, and a part of the one line it logs; the binding stays as it was.
    public static TheoryData<string, string> BadBindings => new()
    {
        { "Player_Animation_Track", "needs an Animator, and 'Prop' has none" },
        { "Player_Animation", "has no track \"Player_Animation\" to bind" },
    };

    /// <summary>
    /// Unusable targets and unknown stream names are logged, not thrown. The second case is only
    /// the beginning of a real track name, so it also shows that names must match in full. In both
    /// cases the real track has to stay unbound.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBindings))]
    public void ABindingThatCannotWorkIsLoggedAndDrivesNothing(string stream, string logged)
    {
        using var capture = rig.Runtime.Log.BeginCapture();

        Player.SetBinding(stream, rig.Object("Prop"));

        Assert.Contains(logged, Assert.Single(capture.Messages));
        Assert.Null(Player.GetBinding("Player_Animation_Track"));
    }

    // Each case: a key the bound controller cannot take, and what the one line logged at binding must say.
    public static TheoryData<string, string> BadKeys => new()
    {
        { "{ \"time\": 0.4, \"action\": \"SetTrigger\", \"parameter\": \"Atack\" }", "the track \"Moves\" (key 0, at 0.4 s) sets \"Atack\", which the controller \"Anim/Fighter\" does not have (did you mean \"Attack\"?)" },
        { "{ \"time\": 1.5, \"action\": \"SetBool\", \"parameter\": \"Level\", \"boolValue\": true }", "the track \"Moves\" (key 0, at 1.5 s) uses SetBool on \"Level\", whose kind is Int in the controller \"Anim/Fighter\"" },
        { "{ \"time\": 0, \"action\": \"Play\", \"state\": \"Stager\" }", "the track \"Moves\" (key 0, at 0 s) plays the state \"Stager\", which the controller \"Anim/Fighter\" does not have (did you mean \"Stagger\"?)" },
    };

    /// <summary>
    /// The player is never started, so the message can only come from SetBinding checking the
    /// track's keys against the controller. It must name the key's index and time, and suggest a
    /// near name where there is one, such as Attack for Atack.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadKeys))]
    public void AKeyTheBoundControllerCannotTakeIsLoggedWithItsTrackAndTimeWhenBound(string key, string logged)
    {
        // With two dollar signs only the doubled braces insert a value, so the single braces stay
        // as JSON.
        rig.Content.Settings("Cut/Bad", "TimelineAsset", $$"""{ "tracks": [ { "name": "Moves", "kind": "Animation", "keys": [ {{key}} ] } ] }""");
        var player = new SceneObject("Checker").AddComponent<TimelinePlayer>();
        player.timeline = rig.Runtime.Assets.Load<TimelineAsset>("Cut/Bad");
        // Capture begins after the timeline is loaded and assigned, so the single expected message
        // belongs to the binding alone.
        using var capture = rig.Runtime.Log.BeginCapture();

        player.SetBinding("Moves", rig.Animator);

        Assert.Contains("in the timeline \"Cut/Bad\", " + logged, Assert.Single(capture.Messages));
    }

    /// <summary>
    /// The signal lies at 4 s and the player never plays, so the one message shows that the methods
    /// are looked up on the bound object at binding time.
    /// </summary>
    [Fact]
    public void ASignalCallingAMethodNoComponentHasIsLoggedWhenBoundNotOnlyWhenReached()
    {
        rig.Content.Settings("Cut/Call", "TimelineAsset", """{ "duration": 5, "tracks": [ { "name": "Calls", "kind": "Signal", "signals": [ { "time": 4, "method": "OnExecuted" } ] } ] }""");
        var player = new SceneObject("Caller").AddComponent<TimelinePlayer>();
        player.timeline = rig.Runtime.Assets.Load<TimelineAsset>("Cut/Call");
        using var capture = rig.Runtime.Log.BeginCapture();

        player.SetBinding("Calls", rig.Object("Prop"));

        Assert.Contains("the track \"Calls\" calls 'OnExecuted' at 4 s", Assert.Single(capture.Messages));
    }

    /// <summary>
    /// The foreign track has the same name as one of the player's own, so the refusal goes by the
    /// track object and not by its name. A string is refused as a target too, although the bindings
    /// in a scene file name their targets by string. Both throw, unlike the logged cases above.
    /// </summary>
    [Fact]
    public void BindingATrackOfAnotherTimelineIsRefused()
    {
        var other = rig.Runtime.Assets.Load<TimelineAsset>("Cut/Other")!.tracks[0];

        Assert.Throws<ArgumentException>(() => Player.SetBinding(other, rig.Animator));
        Assert.Throws<ArgumentException>(() => Player.SetBinding("Signals", "Fighter"));
    }

    /// <summary>
    /// Cut/Win and Cut/Other hold different track objects with the same name, so the binding must
    /// be kept by name to survive the change. The single output shows that the list now follows the
    /// new timeline.
    /// </summary>
    [Fact]
    public void BindingsSetInCodeOutlastAChangeOfTimeline()
    {
        Player.SetBinding("Player_Animation_Track", rig.Animator);

        Player.timeline = rig.Runtime.Assets.Load<TimelineAsset>("Cut/Other");

        Assert.Same(rig.Animator, Player.GetBinding("Player_Animation_Track"));
        Assert.Single(Player.Outputs);
    }

    /// <summary>
    /// Times are taken relative to the first frame, where the play head is at 0. The end is reached
    /// on the 33rd of the 41 frames, and there the signal at 2 s must come before the stopped
    /// event. After that the play head is back at 0.
    /// </summary>
    [Fact]
    public void SignalsAndTheStoppedEventHappenAtTheirTimesInOrder()
    {
        Player.Play();
        rig.Step();
        var start = rig.Runtime.Time.Time;
        rig.Step(40);

        Assert.Equal(
            new[] { ("OnAttack", 0f), ("Ring", 1f), ("Poke", 2f), ("Finish", 2f) },
            rig.Counter.calls.Select(c => (c.Method, c.Time - start)).ToArray());
        Assert.False(Player.IsPlaying);
        Assert.Equal(0f, Player.Time);
    }

    [Fact]
    public void AnActivationTrackKeepsItsObjectActiveDuringItsRanges()
    {
        var scope = rig.Object("Scope");
        var seen = new List<(float Time, bool Active)>();
        Player.Play();
        // Frame i shows i / 16 s, so 33 frames cover 0 s to 2 s with both ends included.
        for (var i = 0; i < 33; i++)
        {
            rig.Step();
            // The player stops in the last frame and its time returns to 0, so 2 is recorded in
            // its place; otherwise that sample would be judged as the start of the timeline.
            seen.Add((Player.IsPlaying ? Player.Time : 2f, scope.ActiveSelf));
        }

        foreach (var (time, active) in seen)
        {
            // A range includes its start but not its end: at 0.25 s the object is active and at
            // 0.75 s it is not. The second range has no upper test because it outlasts the
            // timeline.
            var expected = (time >= 0.25f && time < 0.75f) || time >= 1.5f;
            Assert.True(expected == active, $"at {time} s the object was {(active ? "active" : "inactive")}");
        }
    }

    // Each case: what the activation track leaves its object as, and whether it is active after a stop in a range.
    [Theory]
    [InlineData(ActivationAfterStop.LeaveAsIs, true)]
    [InlineData(ActivationAfterStop.Active, true)]
    [InlineData(ActivationAfterStop.Inactive, false)]
    [InlineData(ActivationAfterStop.Revert, false)]
    public void AStoppedActivationTrackLeavesItsObjectAsAuthored(ActivationAfterStop afterStop, bool active)
    {
        Player.timeline = Flash(afterStop);
        Player.SetBinding("Flash", rig.Object("Scope"));
        Player.Play();
        // Four steps reach 3/16 s, well inside the range from 0 to 0.5 s, so the stop interrupts
        // an active range. Revert then gives inactive, because Scope is inactive in the scene.
        rig.Step(4);
        Assert.True(rig.Object("Scope").ActiveSelf);

        Player.Stop();

        Assert.Equal(active, rig.Object("Scope").ActiveSelf);
    }

    /// <summary>
    /// The first Stop comes before any play and the last one after play has ended, and neither may
    /// add a Finish. The 40 extra frames would pass 2 s if the player were still running, so a Poke
    /// count of 0 proves that it stopped.
    /// </summary>
    [Fact]
    public void StopFiresTheStoppedEventOnceAndOnlyWhenPlaying()
    {
        Player.Stop();
        Player.Play();
        rig.Step(3);
        Player.Stop();
        Player.Stop();
        rig.Step(40);

        Assert.Equal(1, rig.Counter.Count("Finish"));
        Assert.Equal(0, rig.Counter.Count("Poke"));
    }

    /// <summary>
    /// Seventy steps reach 69/16 = 4.3125 s. The signal at 0 s fires at 0, 2 and 4 s, three times,
    /// and the one at the end fires at 2 and 4 s, twice. A loop passing its end is not a stop, so
    /// Finish stays at 0.
    /// </summary>
    [Fact]
    public void ALoopingPlayerMakesItsSignalsEveryLoopAndNeverStops()
    {
        Player.wrapMode = TimelineWrapMode.Loop;
        Player.Play();
        rig.Step(70);

        Assert.Equal(3, rig.Counter.Count("OnAttack"));
        Assert.Equal(2, rig.Counter.Count("Poke"));
        Assert.Equal(0, rig.Counter.Count("Finish"));
        Assert.True(Player.IsPlaying);
    }

    /// <summary>
    /// Fifty steps would reach 49/16 s, about 3.06 s, so the play head must be held at 2 s. The
    /// final signal fires once and is not repeated on later frames, while the hook stays at its
    /// last key.
    /// </summary>
    [Fact]
    public void AHoldingPlayerStaysAtTheEnd()
    {
        Player.wrapMode = TimelineWrapMode.Hold;
        Player.Play();
        rig.Step(50);

        Assert.True(Player.IsPlaying);
        Assert.Equal(2f, Player.Time);
        Assert.Equal(1, rig.Counter.Count("Poke"));
        Assert.Equal(new Vector3(0, 4, 0), rig.Object("Crane").Transform.Find("Hook")!.LocalPosition);
    }

    /// <summary>
    /// Five steps hold the play head at 4/16 = 0.25 s, before the Bell at 1 s. Forty frames are 2.5
    /// s, enough to pass the Bell and the end if pausing failed, and enough to do so after the
    /// resume. One Ring and one Finish show that Play continues instead of starting again.
    /// </summary>
    [Fact]
    public void PausingHoldsThePlayHeadAndPlayResumes()
    {
        Player.Play();
        rig.Step(5);
        Player.Pause();
        var held = Player.Time;
        rig.Step(40);

        Assert.Equal(held, Player.Time);
        Assert.False(Player.IsPlaying);
        Assert.True(Player.IsPaused);
        Assert.Equal(0, rig.Counter.Count("Ring"));

        Player.Play();
        rig.Step(40);
        Assert.Equal(1, rig.Counter.Count("Ring"));
        Assert.Equal(1, rig.Counter.Count("Finish"));
    }

    /// <summary>
    /// The jump from 0 to 1.5 s crosses the Bell at 1 s, which must not ring then or later. The
    /// tracks are updated inside the setter, before any frame: Scope enters its second range and
    /// the hook stands at 4 * 1.5 / 2 = 3. Signals ahead of the new position still fire, so Poke is
    /// counted once.
    /// </summary>
    [Fact]
    public void SeekingPassesOverSignalsAndMovesTheTracksAtOnce()
    {
        Player.Play();
        rig.Step();

        Player.Time = 1.5f;

        Assert.True(rig.Object("Scope").ActiveSelf);
        Assert.Equal(3f, rig.Object("Crane").Transform.Find("Hook")!.LocalPosition.Y, 4);
        rig.Step(20);
        Assert.Equal(0, rig.Counter.Count("Ring"));
        Assert.Equal(1, rig.Counter.Count("Poke"));
    }

    /// <summary>
    /// Seventeen steps put the play head at 1 s, halfway between the keys, so the hook is halfway
    /// up at 2. The curve's path is resolved from the bound Crane.
    /// </summary>
    [Fact]
    public void ATransformTrackMovesTheBoundObjectsChildren()
    {
        Player.Play();
        rig.Step(17);

        Assert.Equal(new Vector3(0, 2, 0), rig.Object("Crane").Transform.Find("Hook")!.LocalPosition);
    }

    /// <summary>
    /// The director is switched off first so that switching it on again happens with playOnEnable
    /// already set. Disabling stops play at once, with no further frame. The single Finish also
    /// shows that the first switch-off, made while nothing was playing, raised no event.
    /// </summary>
    [Fact]
    public void PlayOnEnableStartsTheTimelineAndDisablingStopsIt()
    {
        var director = rig.Object("Director");
        director.SetActive(false);
        Player.playOnEnable = true;

        director.SetActive(true);
        rig.Step(5);
        Assert.True(Player.IsPlaying);
        Assert.Equal(1, rig.Counter.Count("OnAttack"));

        director.SetActive(false);
        Assert.False(Player.IsPlaying);
        Assert.Equal(1, rig.Counter.Count("Finish"));
    }

    /// <summary>
    /// The binding names Setup/Scope inside the template, and each clone must resolve it to its own
    /// child. Six steps reach 5/16 = 0.3125 s, inside the first range, so only the Scope of the
    /// playing clone becomes active.
    /// </summary>
    [Fact]
    public void ClonedPlayersDriveTheirOwnCopiesOfTheBoundObjects()
    {
        rig.Content.Template("Setup", """
        { "name": "Setup", "children": [
            { "name": "Scope", "active": false },
            { "name": "Director", "components": [ { "type": "TimelinePlayer", "fields": { "timeline": "Cut/Win", "bindings": [ { "track": "Scope Track", "target": "Setup/Scope" } ] } } ] } ] }
        """);
        var template = rig.Runtime.Assets.Load<SceneObject>("Setup")!;
        var first = rig.Runtime.Clone(template);
        var second = rig.Runtime.Clone(template);

        first.Transform.Find("Director")!.SceneObject.GetComponent<TimelinePlayer>()!.Play();
        rig.Step(6);

        Assert.True(first.Transform.Find("Scope")!.SceneObject.ActiveSelf);
        Assert.False(second.Transform.Find("Scope")!.SceneObject.ActiveSelf);
        Assert.False(template.Transform.Find("Scope")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The extra frame after Play shows that the message is logged once for the call and not again
    /// on each frame.
    /// </summary>
    [Fact]
    public void PlayingWithoutATimelineIsLoggedAndDoesNothing()
    {
        using var capture = rig.Runtime.Log.BeginCapture();
        Player.timeline = null;

        Player.Play();
        rig.Step();

        Assert.False(Player.IsPlaying);
        Assert.Empty(Player.Outputs);
        Assert.Contains("has no timeline to play", Assert.Single(capture.Messages));
    }

    /// <summary>
    /// The enum value goes into both the asset name and the JSON, so each case loads its own asset.
    /// </summary>
    private TimelineAsset Flash(ActivationAfterStop afterStop)
    {
        var name = "Cut/Flash" + afterStop;
        rig.Content.Settings(name, "TimelineAsset", $$"""{ "duration": 1, "tracks": [ { "name": "Flash", "kind": "Activation", "afterStop": "{{afterStop}}", "ranges": [ { "start": 0, "end": 0.5 } ] } ] }""");
        return rig.Runtime.Assets.Load<TimelineAsset>(name)!;
    }
}
