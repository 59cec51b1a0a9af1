/*
 * Checks that WAV files in a content folder load as clips, that scenes can set up sources which
 * use them, and that a bad WAV is logged. The constructor writes the files through AudioRun's
 * prepare callback, which runs before the host is created. Each test then calls Start itself
 * before it touches assets or scenes.
 */
namespace Dohyo.Engine.Tests.Audio;

public sealed class AudioClipContentTests : IDisposable
{
    private readonly AudioRun run;

    public AudioClipContentTests()
    {
        run = new AudioRun(content =>
        {
            Directory.CreateDirectory(Path.Combine(content.Root, "Sounds"));
            // 11,025 mono samples at 22,050 a second last 0.5 s, the length the first test
            // expects.
            WavFile.Write(Path.Combine(content.Root, "Sounds", "Beep.wav"), new float[11_025], 1, 22_050);
            File.WriteAllText(Path.Combine(content.Root, "Sounds", "Broken.wav"), "not a sound");
            content.Scene("Speaker", """
                [ { "name": "Speaker", "components": [ { "type": "AudioSource", "fields": { "clip": "Sounds/Beep", "volume": 0.5, "pitch": 2, "loop": true, "mute": true } } ] } ]
                """);
        });
    }

    public void Dispose() => run.Dispose();

    [Fact]
    public void AWavFileIsAClipNamedByItsPath()
    {
        run.Start();

        var clip = run.Runtime.Assets.Load<AudioClip>("Sounds/Beep");

        Assert.NotNull(clip);
        Assert.Equal("Sounds/Beep", clip.AssetName);
        Assert.Equal(0.5f, clip.Length);
        // A second load must return the same instance, not an equal copy.
        Assert.Same(clip, run.Runtime.Assets.Load<AudioClip>("Sounds/Beep"));
    }

    [Fact]
    public void ScenesAuthorSourcesWithTheirClip()
    {
        run.Start();
        run.Runtime.Scenes.LoadScene("Speaker");
        run.Host.Step();

        var source = run.Runtime.FindFirst<AudioSource>()!;

        Assert.Equal("Sounds/Beep", source.Clip!.AssetName);
        Assert.Equal((0.5f, 2f, true, true), (source.Volume, source.Pitch, source.Loop, source.Mute));
    }

    [Fact]
    public void ABrokenWavFileIsAContentErrorThatNamesTheFileAndTheReason()
    {
        run.Start();
        // The capture opens before the load because the failure shows as a null result and one log
        // entry, not as an exception.
        using var capture = run.Runtime.Log.BeginCapture();

        Assert.Null(run.Runtime.Assets.Load<AudioClip>("Sounds/Broken"));

        var line = Assert.Single(capture.Entries).Message;
        Assert.Contains("Sounds/Broken.wav", line);
        Assert.Contains("not a WAV file", line);
    }
}
