using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Audio;

/// <summary>A started headless run over an empty scene at 60 frames a second, with helpers to make clips and sources and to read the capture.</summary>
internal sealed class AudioRun : IDisposable
{
    private readonly TempContent content = new();
    private string? capturePath;

    public AudioRun(Action<TempContent>? prepare = null)
    {
        content.Scene("Main", "[]");
        prepare?.Invoke(content);
        Host = content.Create();
        Host.FrameTime = 1f / 60f;
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public AudioMixer Mixer => Runtime.Audio;

    public string ContentRoot => content.Root;

    /// <summary>A mono clip holding one value throughout, so levels in the capture are easy to read.</summary>
    public static AudioClip Level(float value, float seconds, int rate = AudioMixer.SampleRate) =>
        AudioClip.Mono(Enumerable.Repeat(value, (int)Math.Round(seconds * rate)).ToArray(), rate, "level");

    /// <summary>Starts the run, capturing the mix from its first frame on.</summary>
    public AudioRun StartCapturing()
    {
        capturePath = Path.Combine(content.Root, "capture.wav");
        Mixer.StartCapture(capturePath);
        return Start();
    }

    public AudioRun Start()
    {
        Host.Start();
        return this;
    }

    public AudioSource Source(AudioClip? clip, string name = "Speaker")
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>Closes the capture and returns its left and right channels.</summary>
    public (float[] Left, float[] Right) Capture()
    {
        Mixer.StopCapture();
        var clip = WavFile.Read(capturePath!);
        var samples = clip.Samples;
        var left = new float[clip.FrameCount];
        var right = new float[clip.FrameCount];
        for (var i = 0; i < clip.FrameCount; i++)
        {
            left[i] = samples[i * 2];
            right[i] = samples[(i * 2) + 1];
        }

        return (left, right);
    }

    public void Dispose()
    {
        Host.Dispose();
        content.Dispose();
    }
}
