/*
 * Exercises the static MusicPlayer: its main and overlay slots, fades, default track, mute state
 * and log lines. Each test writes a music module through the kit and starts a run before calling
 * the player, then steps the host so that fades and waits advance. Results are read from the
 * platform source behind a slot as well as from track ids, because a replaced or stopped track
 * loses its id at once while its source may still be fading. For that reason tests keep a source
 * in a local before replacing its track.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;
using PlayPoint = VeskoKit.MusicPlayerSettings.PlayPoint;

namespace VeskoKit.Tests.Audio;

public sealed class MusicPlayerTests : IDisposable
{
    private readonly AudioKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Reads the platform source, so the result includes fades and the module's VolumeScale. An
    /// empty slot fails the test with an exception.
    /// </summary>
    private static float Volume(VeskoAudioSource? source) => source!.PlatformSource!.Volume;

    private static bool Sounding(VeskoAudioSource? source) => source!.PlatformSource!.IsPlaying;

    /// <summary>
    /// Builds the expected log line under the player's own name, so message and severity are
    /// compared together.
    /// </summary>
    private static string Line(string message, VeskoDebugger.LogType type) => KitRun.Line("Music Player", message, type);

    // Centre scene, play point, and for scenes 0 to 3 whether loading it starts the default track.
    [Theory]
    [InlineData(-1, PlayPoint.At, "yyyy")]
    [InlineData(-2, PlayPoint.At, "nnnn")]
    [InlineData(2, PlayPoint.Before, "yynn")]
    [InlineData(2, PlayPoint.BeforeOrAt, "yyyn")]
    [InlineData(2, PlayPoint.At, "nnyn")]
    [InlineData(2, PlayPoint.AtOrAfter, "nnyy")]
    [InlineData(2, PlayPoint.After, "nnny")]
    public void TheDefaultTracksPlayPoints(int center, PlayPoint point, string starts)
    {
        // Each letter's position is a scene index. Centre -1 matches every scene listed and -2
        // none, while for centre 2 with AtOrAfter, "nnyy" means that scenes 2 and 3 start the
        // track.
        for (var scene = 0; scene < starts.Length; scene++)
        {
            Assert.Equal(starts[scene] == 'y', MusicPlayer.StartsDefaultTrack(center, scene, point));
        }
    }

    [Fact]
    public void TheDefaultTrackStartsOnceAtTheFirstMatchingSceneLoad()
    {
        // The kit has already written Main, so the indices are Main 0, B 1, C 2 and D 3, and
        // centre 2 is C.
        kit.Content.Scene("B").Scene("C").Scene("D");
        kit.Wav("Sounds/Theme", 2f).Music("""{ "DefaultTrack": "Sounds/Theme", "DefaultTrackCenterScene": 2, "DefaultTackPlayPointAroundScene": "AtOrAfter", "DefaultTrackStartVolume": 0.5 }""");
        using var run = kit.Start();
        run.Runtime.Scenes.LoadScene("B");
        run.Step(2);
        // The first track of a run gets id 0, so this also shows that nothing has started yet.
        Assert.False(MusicPlayer.IsPlaying(0));

        run.Runtime.Scenes.LoadScene("C");
        run.Step(2);
        Assert.True(MusicPlayer.IsPlayingMain(0));
        Assert.Equal(("Sounds/Theme", 0.5f, true), (MusicPlayer.MainTrackSource!.PlatformSource!.Clip!.AssetName, Volume(MusicPlayer.MainTrackSource), MusicPlayer.MainTrackSource.PlatformSource.Loop));

        // D matches AtOrAfter too. Stopping the track first leaves the slot free, so a second
        // start would show up as id 1.
        MusicPlayer.Stop();
        run.Runtime.Scenes.LoadScene("D");
        run.Step(2);
        Assert.False(MusicPlayer.IsPlaying(1));
    }

    [Fact]
    public void TheDefaultTrackCanStartOnTheFirstSceneAndPlaysOnAcrossScenes()
    {
        kit.Content.Scene("Other");
        kit.Wav("Sounds/Theme", 2f).Music("""{ "DefaultTrack": "Sounds/Theme", "DefaultTrackFadeInDuration": 1 }""");
        using var run = kit.Start();

        Assert.True(MusicPlayer.IsPlayingMain(0));
        // The one-second fade-in has only begun, so the track is the main one but still silent.
        Assert.Equal(0f, Volume(MusicPlayer.MainTrackSource));
        run.Runtime.Scenes.LoadScene("Other");
        // Three seconds outlast both the fade and the 2 s track, so the source can still be
        // sounding only because it loops.
        run.Host.StepSeconds(3f);

        Assert.True(MusicPlayer.IsPlayingMain(0));
        Assert.Equal(1f, Volume(MusicPlayer.MainTrackSource));
        Assert.True(Sounding(MusicPlayer.MainTrackSource));
    }

    [Fact]
    public void ANewMainTrackWaitsForTheOldOneToFadeOut()
    {
        using var run = kit.Music().Start();
        var a = MusicPlayer.Play(AudioKit.Clip(10f));
        var first = MusicPlayer.MainTrackSource;
        run.Step();

        // The arguments are volume 1, no fade-in, a 2 s fade-out for the old track, and waiting
        // for that fade.
        var b = MusicPlayer.Play(AudioKit.Clip(10f), 1, 0, 2, true);
        var second = MusicPlayer.MainTrackSource;
        run.Host.StepSeconds(1f);

        Assert.NotSame(first, second);
        // The slot and id change hands at once, although the old source is still heard at half
        // volume and the new one is not yet playing.
        Assert.True(MusicPlayer.IsPlayingMain(b));
        Assert.False(MusicPlayer.IsPlaying(a));
        Assert.Equal(0.5f, Volume(first), 1);
        Assert.False(Sounding(second));
        // This brings the total to 2.05 s, just past the 2 s fade, when the new track may start.
        run.Host.StepSeconds(1.05f);
        Assert.False(Sounding(first));
        Assert.True(Sounding(second));
    }

    [Fact]
    public void WithoutWaitingTheTracksCrossfade()
    {
        using var run = kit.Music().Start();
        MusicPlayer.Play(AudioKit.Clip(10f));
        var first = MusicPlayer.MainTrackSource;
        run.Step();

        // Both fades last 2 s and run together, so after 1 s each track is at 0.5.
        MusicPlayer.Play(AudioKit.Clip(10f), 1, 2, 2, false);
        run.Host.StepSeconds(1f);

        Assert.True(Sounding(first));
        Assert.True(Sounding(MusicPlayer.MainTrackSource));
        Assert.Equal(0.5f, Volume(first), 1);
        Assert.Equal(0.5f, Volume(MusicPlayer.MainTrackSource), 1);
    }

    [Fact]
    public void AnOverlaySilencesTheMainTrackWhichFadesBackWhenItEnds()
    {
        using var run = kit.Music("""{ "VolumeScale": 0.8 }""").Start();
        var main = MusicPlayer.Play(AudioKit.Clip(10f), 0.5f);
        run.Step();

        var jingle = MusicPlayer.PlayOverlay(AudioKit.Clip(1f), 1, 0, 0, true, false);
        var mainSource = MusicPlayer.MainTrackSource;

        // With no fade the main track drops to silence at once, but it keeps playing so that it
        // can return without restarting.
        Assert.Equal(0f, Volume(mainSource));
        Assert.True(Sounding(mainSource));
        Assert.True(MusicPlayer.IsPlayingOverlay(jingle));
        run.Host.RunUntil(() => !MusicPlayer.IsPlaying(jingle), 120, "the jingle to end");
        // The main track's full level is 0.5 × 0.8 = 0.4. It is about halfway back after 0.25 s
        // and has arrived by 0.55 s.
        run.Host.StepSeconds(0.25f);
        Assert.InRange(Volume(mainSource), 0.1f, 0.3f);
        run.Host.StepSeconds(0.3f);
        Assert.Equal(0.4f, Volume(mainSource));
        Assert.True(MusicPlayer.IsPlayingMain(main));
    }

    [Fact]
    public void AFadingOverlayHandsBackAfterItsFade()
    {
        using var run = kit.Music().Start();
        MusicPlayer.Play(AudioKit.Clip(10f));
        MusicPlayer.PlayOverlay(AudioKit.Clip(10f));
        var mainSource = MusicPlayer.MainTrackSource;
        run.Step();

        MusicPlayer.StopOverlay(1f);
        // The slot empties as soon as the stop is asked for, while the overlay's source goes on
        // fading for a second.
        Assert.Null(MusicPlayer.OverlayTrackSource);
        run.Host.StepSeconds(0.9f);
        // The main track stays silent until the overlay's fade is over, so it is still at 0 after
        // 0.9 s, partly back at 1.25 s and full by 1.55 s.
        Assert.Equal(0f, Volume(mainSource));
        run.Host.StepSeconds(0.35f);
        Assert.InRange(Volume(mainSource), 0.2f, 0.8f);
        run.Host.StepSeconds(0.3f);
        Assert.Equal(1f, Volume(mainSource));
    }

    [Fact]
    public void ANewMainTrackDuringAnOverlayStartsSilentAndComesInWhenTheOverlayEnds()
    {
        using var run = kit.Music().Start();
        MusicPlayer.Play(AudioKit.Clip(10f));
        var jingle = MusicPlayer.PlayOverlay(AudioKit.Clip(1f), 1, 0, 0, true, false);
        run.Step();

        // A track started under an overlay becomes the main one and runs silently, so by the time
        // it is heard its opening has already passed.
        var c = MusicPlayer.Play(AudioKit.Clip(10f));
        var cSource = MusicPlayer.MainTrackSource;
        Assert.Equal(0f, Volume(cSource));
        run.Host.StepSeconds(0.5f);
        Assert.Equal(0f, Volume(cSource));
        Assert.True(Sounding(cSource));

        run.Host.RunUntil(() => !MusicPlayer.IsPlaying(jingle), 120, "the jingle to end");
        run.Host.StepSeconds(0.55f);
        Assert.Equal(1f, Volume(cSource));
        Assert.True(MusicPlayer.IsPlayingMain(c));
    }

    [Fact]
    public void StopAllStopsTheMainAndTheOverlayTrack()
    {
        using var run = kit.Music().Start();
        var main = MusicPlayer.Play(AudioKit.Clip(10f));
        var overlay = MusicPlayer.PlayOverlay(AudioKit.Clip(10f));

        MusicPlayer.StopAll(0);

        Assert.False(MusicPlayer.IsPlaying(main));
        Assert.False(MusicPlayer.IsPlaying(overlay));
        // Looks at the sources as well as the ids, since a source could go on sounding after its
        // id is gone.
        Assert.All(MusicPlayer_Units(), unit => Assert.False(unit.PlatformSource!.IsPlaying));
    }

    [Fact]
    public void StopTrackFindsTheSlotByIdButNotATrackAlreadyFading()
    {
        using var run = kit.Music().Start();
        var main = MusicPlayer.Play(AudioKit.Clip(10f));
        var overlay = MusicPlayer.PlayOverlay(AudioKit.Clip(10f));

        Assert.True(MusicPlayer.StopTrack(overlay, 1f));
        // The first call emptied the overlay slot, so the id is no longer found even though the
        // track has most of its fade left.
        Assert.False(MusicPlayer.StopTrack(overlay, 1f));
        Assert.True(MusicPlayer.StopTrack(main, 0f));

        // Read after the main track was stopped, so this also shows that a successful stop logs
        // nothing.
        Assert.EndsWith("The track you're trying to stop isn't playing.", run.KitLines[^1]);
        Assert.False(MusicPlayer.IsPlaying(main));
    }

    // The operation with nothing to act on, and the message it logs.
    [Theory]
    [InlineData("stop", "There's no playing main track to stop.")]
    [InlineData("stop overlay", "There's no overlay playing track to stop.")]
    [InlineData("fade out", "There's no main track playing to fade out its volume.")]
    [InlineData("fade in", "There's no main track playing to fade in its volume.")]
    [InlineData("fade out overlay", "There's no overlay track playing to fade out its volume.")]
    [InlineData("fade in overlay", "There's no overlay track playing to fade in its volume.")]
    public void OperationsOnAMissingTrackOnlyLog(string operation, string message)
    {
        using var run = kit.Music().Start();
        var before = run.KitLines.Count;

        // The last arm stands for "fade in overlay", the one name not listed.
        Action call = operation switch
        {
            "stop" => () => MusicPlayer.Stop(),
            "stop overlay" => () => MusicPlayer.StopOverlay(),
            "fade out" => () => MusicPlayer.FadeOutVolume(1),
            "fade in" => () => MusicPlayer.FadeInVolume(1),
            "fade out overlay" => () => MusicPlayer.FadeOutVolumeOverlay(1),
            _ => () => MusicPlayer.FadeInVolumeOverlay(1),
        };
        call();

        // Compares every line logged since the start, so an extra message would fail the test as
        // well.
        Assert.Equal(new[] { Line(message, VeskoDebugger.LogType.Verbose) }, run.KitLines.Skip(before));
    }

    [Fact]
    public void PlayingTheDefaultWithoutOneOnlyInforms()
    {
        using var run = kit.Music().Start();

        // The player returns -1 in place of a track id when nothing was started.
        Assert.Equal(-1, MusicPlayer.PlayDefault());

        Assert.Equal(Line("There's no default music track, you can assign one by going to Vesko Kit > Settings > Music Player.", VeskoDebugger.LogType.Info), run.KitLines[^1]);
    }

    [Fact]
    public void TheBridgeStartsTheDefaultTrackFadingInAndStopsIt()
    {
        // Centre -2 keeps scene loads from starting the track, so only the bridge can.
        kit.Wav("Sounds/Theme", 5f).Music("""{ "DefaultTrack": "Sounds/Theme", "DefaultTrackCenterScene": -2, "DefaultTrackStartVolume": 0.6 }""");
        using var run = kit.Start();
        var bridge = new SceneObject("Bridge").AddComponent<MusicPlayerBridge>();
        Assert.False(MusicPlayer.IsPlaying(0));

        bridge.PlayDefaultTrack();
        // The track starts silent and reaches its own start volume, 0.6, within 0.3 s.
        Assert.Equal(0f, Volume(MusicPlayer.MainTrackSource));
        run.Host.StepSeconds(0.3f);
        Assert.Equal(0.6f, Volume(MusicPlayer.MainTrackSource));

        bridge.Stop();
        Assert.False(MusicPlayer.IsPlaying(0));
    }

    [Fact]
    public void ADisabledPlayerRefusesEverythingButTheQueries()
    {
        using var run = kit.Music("""{ "Enabled": false }""").Start();
        var before = run.KitLines.Count;

        Assert.Equal(-1, MusicPlayer.Play(AudioKit.Clip(1f)));
        Assert.Equal(-1, MusicPlayer.PlayOverlay(AudioKit.Clip(1f)));
        Assert.False(MusicPlayer.StopTrack(0, 0));
        Assert.False(MusicPlayer.IsPlaying(0));
        MusicPlayer.IsMuted = true;

        var error = "Music Player is not enabled, please enable it from Vesko Kit > Settings > Music Player to be able to ";
        // Expects four lines in the order of the calls: Play, PlayOverlay and StopTrack share one
        // wording, the mute setter has its own, and IsPlaying logs nothing.
        Assert.Equal(
            new[] { error + "play sound effects.", error + "play sound effects.", error + "play sound effects.", error + "adjust its mute state." }.Select(m => Line(m, VeskoDebugger.LogType.Error)),
            run.KitLines.Skip(before));
        // The object that holds the sources is not created for a disabled player.
        Assert.Null(run.Runtime.FindObject("MusicSources"));
    }

    [Fact]
    public void MuteAppliesToPlayingAndLaterTracksAndSurvivesARestart()
    {
        kit.Music();
        using (var first = kit.Start(keepData: true))
        {
            MusicPlayer.Play(AudioKit.Clip(10f));
            // Muting between the two plays covers both cases: the main track is already playing,
            // and the overlay starts afterwards.
            MusicPlayer.IsMuted = true;
            Assert.True(MusicPlayer.MainTrackSource!.IsMuted);
            MusicPlayer.PlayOverlay(AudioKit.Clip(10f));
            Assert.True(MusicPlayer.OverlayTrackSource!.IsMuted);
        }

        // The earlier run has been disposed by now, and this one reads the mute state from the
        // same data folder.
        using var run = kit.Start(keepData: true);

        Assert.True(MusicPlayer.IsMuted);
        MusicPlayer.Play(AudioKit.Clip(10f));
        Assert.True(MusicPlayer.MainTrackSource!.IsMuted);
        Assert.Equal(1, run.Runtime.Store.GetInt(MusicPlayer.MutedKey));
    }

    [Fact]
    public void TracksAreMixedIntoTheCaptureWhileSoundEffectsPlayOverThem()
    {
        var path = Path.Combine(kit.Content.Root, "mix.wav");
        // VolumeScale belongs to the music module alone: the track plays at 0.4 × 0.5 = 0.2, and
        // the effect adds its full 0.3 to make 0.5.
        using var run = kit.Music("""{ "VolumeScale": 0.5 }""").Sfx().Start(capture: path);
        MusicPlayer.Play(AudioKit.Clip(2f, 0.4f));
        SFXPlayer.Play(AudioKit.Clip(0.25f, 0.3f), delay: 0.5f);
        run.Host.StepSeconds(1f);
        run.Runtime.Audio.StopCapture();

        // Samples are interleaved in stereo at 48 kHz, so index 2 × n is the first channel of
        // frame n. The effect's 0.5 s delay puts its start at frame 24,000, and its 0.25 s length
        // ends it at 36,000.
        var mix = WavFile.Read(path).Samples;

        // Music alone at 0.2, then with the effect 0.5 s in, then alone again.
        Assert.Equal(0.2f, mix[2 * 12_000], 3);
        Assert.Equal(0.5f, mix[2 * 30_000], 3);
        // Frame 23,999, the last before the effect; together with the next check it pins the start
        // to the exact frame.
        Assert.Equal(0.2f, mix[(2 * 24_000) - 2], 3);
        Assert.Equal(0.5f, mix[2 * 24_000], 3);
        Assert.Equal(0.2f, mix[2 * 40_000], 3);
    }

    /// <summary>
    /// Needs a run whose music player is enabled, because the sources' parent object must exist.
    /// </summary>
    private static IEnumerable<VeskoAudioSource> MusicPlayer_Units() =>
        Runtime.Current.FindObject("MusicSources")!.GetComponentsInChildren<VeskoAudioSource>();
}
