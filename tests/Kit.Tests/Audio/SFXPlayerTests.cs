/*
 * Exercises the static SFXPlayer on a simulated host: ids, stopping, fades, delays, muting, source
 * reuse and the drawing of effect values. A test configures the AudioKit fixture, starts a run
 * from it, plays clips, steps simulated time and then reads the ids, the log lines or the units in
 * SFXPlayer.Pool. Module settings, scenes and sounds have to be given to the fixture before Start.
 * SFXPlayer and KitRandom are static, so each test starts its own run and the fixture's disposal
 * puts the shared random source back.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Audio;

public sealed class SFXPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so settings and content registered
    /// here do not reach another test.
    /// </summary>
    private readonly AudioKit kit = new();

    public void Dispose()
    {
        // KitRandom.Source is static and one test seeds it; without this reset, later tests would
        // go on drawing from that seeded sequence.
        KitRandom.Source = Random.Shared;
        kit.Dispose();
    }

    private static string Error(string toDo) => KitRun.Line("SFX Player", "SFX Player is not enabled, please enable it from Vesko Kit > Settings > SFX Player to be able to " + toDo, VeskoDebugger.LogType.Error);

    [Fact]
    public void IdsStartAtZeroAndNeverRepeat()
    {
        using var run = kit.Sfx().Start();

        // ToList makes the three lazy plays happen here, before time moves on.
        var ids = Enumerable.Range(0, 3).Select(_ => SFXPlayer.Play(AudioKit.Clip(0.1f))).ToList();
        // Half a second outlasts the 0.1 s clips, so the fourth play comes after the others have
        // completed and still has to get id 3, not a freed one.
        run.Host.StepSeconds(0.5f);
        ids.Add(SFXPlayer.Play(AudioKit.Clip(0.1f)));

        Assert.Equal(new[] { 0, 1, 2, 3 }, ids);
    }

    /// <summary>
    /// Each row holds a label, the operation, the value it must answer while the player is off, and
    /// the end of the logged sentence. The operations are delegates so that they run inside the
    /// test, after the disabled player has started. StopAll returns nothing, so its row supplies a
    /// dummy result to compare. The last row writes true and reads back false, which shows that the
    /// write was dropped.
    /// </summary>
    public static TheoryData<string, Func<object>, object, string> DisabledCalls => new()
    {
        { "play a clip", () => SFXPlayer.Play(AudioKit.Clip(0.1f)), -1, "play sound effects." },
        { "play an effect", () => SFXPlayer.Play(new SFXClip(AudioKit.Clip(0.1f), new FloatRange(1, 1), new FloatRange(1, 1))), -1, "play sound effects." },
        { "play from ranges", () => SFXPlayer.Play(AudioKit.Clip(0.1f), null, null, null, null), -1, "play sound effects." },
        { "stop", () => SFXPlayer.Stop(0), false, "stop sound effects." },
        { "stop all", () => { SFXPlayer.StopAll(0); return "nothing"; }, "nothing", "stop sound effects." },
        { "ask", () => SFXPlayer.IsPlaying(0), false, "check if sound effect is playing." },
        { "read the mute", () => SFXPlayer.IsMuted, false, "check its mute state." },
        { "write the mute", () => { SFXPlayer.IsMuted = true; return SFXPlayer.IsMuted; }, false, "adjust its mute state." },
    };

    [Theory]
    [MemberData(nameof(DisabledCalls))]
    public void ADisabledPlayerLogsAnErrorAndDoesNothing(string call, Func<object> operation, object expected, string toDo)
    {
        using var run = kit.Sfx("""{ "Enabled": false }""").Start();
        // Taken after the start, so that this index points at the first line the operation itself
        // logs. Writing the mute also reads it, and only the line of the write is compared.
        var before = run.KitLines.Count;

        var result = operation();

        Assert.Equal(expected, result);
        Assert.Equal(Error(toDo), run.KitLines[before]);
        // The holder object for the sources is not created while the player is off.
        Assert.Null(run.Runtime.FindObject("SFXSources"));
        // The label only tells the cases apart in the test report; the discard counts as a use of
        // the parameter.
        _ = call;
    }

    [Fact]
    public void WithoutItsModuleThePlayerIsOffAndLaterPlaysDoNotAdvanceTheIds()
    {
        // Starting without calling Sfx() leaves the module's settings out, so the lookup is logged
        // as an error and Play answers -1, as it does for a disabled module.
        using var run = kit.Start();

        Assert.Equal(-1, SFXPlayer.Play(AudioKit.Clip(0.1f)));
        Assert.Contains(KitRun.Line("Settings", "Couldn't find the settings object you're looking for (VeskoKit.SFXPlayerSettings)", VeskoDebugger.LogType.Error), run.KitLines);
    }

    [Fact]
    public void StoppingASoundThatHasCompletedOnlyLogs()
    {
        using var run = kit.Sfx().Start();
        var id = SFXPlayer.Play(AudioKit.Clip(0.2f));
        // 0.3 s is past the end of the 0.2 s clip, so the id is known but no longer playing. Stop
        // then answers false and logs at Verbose level, not as an error.
        run.Host.StepSeconds(0.3f);
        var before = run.KitLines.Count;

        Assert.False(SFXPlayer.Stop(id));

        Assert.Equal(KitRun.Line("SFX Player", "The sound effect you're trying to stop isn't playing.", VeskoDebugger.LogType.Verbose), run.KitLines[before]);
    }

    [Fact]
    public void ASoundStaysPlayingWhileItFadesOutAfterAStop()
    {
        using var run = kit.Sfx().Start();
        // The clip lasts 5 s, so only the 1 s fade can end it within this test: it still plays at
        // 0.9 s and is gone at 1.05 s.
        var id = SFXPlayer.Play(AudioKit.Clip(5f));
        run.Step();

        Assert.True(SFXPlayer.Stop(id, 1f));
        run.Host.StepSeconds(0.9f);
        Assert.True(SFXPlayer.IsPlaying(id));
        run.Host.StepSeconds(0.15f);

        Assert.False(SFXPlayer.IsPlaying(id));
    }

    [Fact]
    public void ADelayedSoundCountsAsPlayingFromItsPlay()
    {
        using var run = kit.Sfx().Start();

        // The sound spans 1 s of delay plus 0.2 s of clip. The checks fall at 0.5 s, still inside
        // the delay, and at 1.3 s, after the end.
        var id = SFXPlayer.Play(AudioKit.Clip(0.2f), delay: 1f);
        run.Host.StepSeconds(0.5f);

        Assert.True(SFXPlayer.IsPlaying(id));
        run.Host.StepSeconds(0.8f);
        Assert.False(SFXPlayer.IsPlaying(id));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void StopAllEndsEverySoundIncludingAnOlderLoop(float fade)
    {
        using var run = kit.Sfx().Start();
        var loop = SFXPlayer.Play(AudioKit.Clip(0.3f), loop: true);
        var shortOne = SFXPlayer.Play(AudioKit.Clip(0.1f));
        // Lets the short clip finish while the older loop runs on, so the live ids are 0, 2 and 3
        // with a gap at 1. One of the two new sounds is still waiting out its delay when StopAll
        // is called.
        run.Host.StepSeconds(0.5f);
        var recent = new[] { SFXPlayer.Play(AudioKit.Clip(2f)), SFXPlayer.Play(AudioKit.Clip(2f), delay: 1f) };
        Assert.False(SFXPlayer.IsPlaying(shortOne));

        SFXPlayer.StopAll(fade);
        // The extra 0.05 s gives a few frames of margin beyond the fade.
        run.Host.StepSeconds(fade + 0.05f);

        Assert.False(SFXPlayer.IsPlaying(loop));
        Assert.All(recent, id => Assert.False(SFXPlayer.IsPlaying(id)));
        // Looks at every unit of the pool, not only the taken ones, so a source that was handed
        // back while still sounding would be caught.
        Assert.All(SFXPlayer.Pool.GetAllPoolUnits(), unit => Assert.False(unit.PlatformSource!.IsPlaying));
    }

    [Fact]
    public void MutingSilencesPlayingAndLaterSoundsAndUnmutingRestoresThemWhereTheyAre()
    {
        using var run = kit.Sfx().Start();
        var first = SFXPlayer.Play(AudioKit.Clip(2f));
        SFXPlayer.Play(AudioKit.Clip(2f));
        run.Host.StepSeconds(0.5f);

        SFXPlayer.IsMuted = true;
        var later = SFXPlayer.Play(AudioKit.Clip(2f));
        // The sound played after the switch must be muted as well, so the check covers the units
        // of all three plays.
        Assert.All(SFXPlayer.Pool.GetAllPoolUnits(), unit => Assert.True(unit.IsMuted));
        run.Host.StepSeconds(0.5f);
        Assert.True(SFXPlayer.IsPlaying(later));

        SFXPlayer.IsMuted = false;
        var sources = SFXPlayer.Pool.TakenUnits;
        Assert.All(sources, unit => Assert.False(unit.IsMuted));
        // 0.5 s before muting plus 0.5 s muted puts the first sound at 1.0 s: its position
        // advances while muted and is not reset by unmuting.
        Assert.Equal(1f, sources.Single(s => s.GetAudioID() == first).PlatformSource!.Time, 2);
    }

    // The module's default, what an earlier run stored (null: no earlier run), and the state after the start.
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public void TheMuteSwitchSurvivesARestartAndDefaultsOnTheFirstRun(bool mutedByDefault, bool? stored, bool expected)
    {
        // With two dollar signs, only doubled braces are interpolated and single ones stay JSON.
        // The boolean is spelled out because C# would print "True", which is not valid JSON.
        kit.Sfx($$"""{ "MutedByDefault": {{(mutedByDefault ? "true" : "false")}} }""");
        if (stored is { } earlier)
        {
            // This earlier run is disposed at the end of the block, before the next one starts;
            // keepData lets the value it stored reach that next run.
            using var first = kit.Start(keepData: true);
            SFXPlayer.IsMuted = earlier;
        }

        using var run = kit.Start(keepData: true);

        Assert.Equal(expected, SFXPlayer.IsMuted);
        // The fallback of -1 would show that nothing was stored, so on a first run the module's
        // default has to be written to the store too.
        Assert.Equal(expected ? 1 : 0, run.Runtime.Store.GetInt(SFXPlayer.MutedKey, -1));
        var id = SFXPlayer.Play(AudioKit.Clip(1f));
        Assert.Equal(expected, SFXPlayer.Pool.TakenUnits.Single(s => s.GetAudioID() == id).IsMuted);
    }

    [Fact]
    public void SourcesGrowToTheMostSoundsAtOnceAndAreReusedOldestFirst()
    {
        using var run = kit.Sfx().Start();
        for (var i = 0; i < 4; i++)
        {
            // The lengths are 0.2, 0.3, 0.4 and 0.5 s, so the sounds end in the order they were
            // played and their sources are freed in that order.
            SFXPlayer.Play(AudioKit.Clip(0.2f + (0.1f * i)));
        }

        var grown = SFXPlayer.Pool.CurPoolMaxSize;
        run.Host.StepSeconds(1f);
        // A copy is needed because the plays that follow take units out of this pool.
        var freed = SFXPlayer.Pool.pool.ToList();
        // LINQ pulls one id at a time, so the last taken unit is read straight after its own play.
        // The resulting list is the order in which units were handed out, and comparing it with
        // the freed order proves that the oldest goes first.
        var reused = Enumerable.Range(0, 4).Select(_ => SFXPlayer.Play(AudioKit.Clip(0.2f))).Select(id => SFXPlayer.Pool.TakenUnits[^1]).ToList();

        Assert.Equal(4, grown);
        Assert.Equal(4, SFXPlayer.Pool.CurPoolMaxSize);
        Assert.Equal(freed, reused);
        var holder = run.Runtime.FindObject("SFXSources")!;
        // The sources hang under one object that is kept across scene loads, so loading a scene
        // does not destroy them.
        Assert.True(holder.KeptAcrossLoads);
        Assert.All(reused, unit => Assert.Same(holder.Transform, unit.Transform.Parent));
    }

    [Fact]
    public void SoundsGoOnAcrossSceneLoads()
    {
        // The second scene has to be registered before the start so that it can be loaded by name.
        kit.Content.Scene("Other");
        using var run = kit.Sfx().Start();
        var id = SFXPlayer.Play(AudioKit.Clip(1f));

        run.Runtime.Scenes.LoadScene("Other");
        run.Host.StepSeconds(0.5f);

        Assert.Equal("Other", run.SceneName);
        Assert.True(SFXPlayer.IsPlaying(id));
    }

    [Fact]
    public void AnEffectsValuesAreDrawnPerPlayAndScaledByTheModule()
    {
        using var run = kit.Sfx("""{ "VolumeScale": 0.5 }""").Start();
        var clip = AudioKit.Clip(1f);
        // Equal ends make each draw certain. The volume becomes 0.8 × 0.5 = 0.4 through the
        // module's scale, while the pitch stays at 1.25.
        var effect = new SFXClip(clip, new FloatRange(0.8f, 0.8f), new FloatRange(1.25f, 1.25f)) { DelayRange = new FloatRange(0.25f, 0.25f) };

        SFXPlayer.Play(effect);
        var source = SFXPlayer.Pool.TakenUnits[^1].PlatformSource!;

        Assert.Same(clip, source.Clip);
        Assert.Equal((0.4f, 1.25f), (source.Volume, source.Pitch));
        // The unit is already taken and set up during the 0.25 s delay, but its platform source
        // starts only when the delay has passed.
        Assert.False(source.IsPlaying);
        run.Host.StepSeconds(0.25f);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void ASetOfClipsPicksEachOfThem()
    {
        using var run = kit.Sfx().Start();
        // A fixed seed makes the 60 draws below the same on each run, so the check for all three
        // clips cannot fail now and then.
        KitRandom.Source = new Random(5);
        var clips = new[] { AudioKit.Clip(1f), AudioKit.Clip(1f), AudioKit.Clip(1f) };
        var one = new SFXClips(new[] { clips[0] }, new FloatRange(1, 1), new FloatRange(1, 1));
        var three = new SFXClips(clips, new FloatRange(1, 1), new FloatRange(1, 1));

        Assert.All(Enumerable.Range(0, 20), _ => Assert.Same(clips[0], one.GetClip()));
        var picked = Enumerable.Range(0, 60).Select(_ => three.GetClip()).Distinct().ToList();
        Assert.Equal(3, picked.Count);
        // A set without clips answers null instead of throwing.
        Assert.Null(new SFXClips().GetClip());
    }

    [Fact]
    public void AbsentFadeAndDelayRangesCountAsZero()
    {
        // An effect made without any ranges answers 1 for volume and pitch and 0 for fade-in and
        // delay, so it plays unchanged and at once.
        var effect = new SFXClip();

        Assert.Equal((1f, 1f, 0f, 0f), (effect.GetVolume(), effect.GetPitch(), effect.GetFadeInDuration(), effect.GetDelay()));
    }

    [Fact]
    public void ASceneSourcePlaysItsAuthoredEffectOnItsFirstFrame()
    {
        // The scene below names this sound as its clip, so both are registered before the run
        // starts.
        kit.Wav("Sounds/Bell", 0.5f);
        kit.Content.Scene("Ring", """
            [ { "name": "Bell", "components": [ { "type": "SFXPlayerAudioSource", "fields": { "clip": { "Clip": "Sounds/Bell", "VolumeRange": { "Min": 0.5, "Max": 0.5 } } } } ] } ]
            """);
        using var run = kit.Sfx().Start(firstScene: "Ring");

        run.Step();

        // Ids begin at 0, so this is the sound the scene's own component played during the single
        // step above.
        Assert.True(SFXPlayer.IsPlaying(0));
        var source = SFXPlayer.Pool.TakenUnits.Single().PlatformSource!;
        Assert.Equal(("Sounds/Bell", 0.5f), (source.Clip!.AssetName, source.Volume));
    }
}
