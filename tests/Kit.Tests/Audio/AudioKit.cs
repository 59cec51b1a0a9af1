using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Audio;

/// <summary>
/// Kit content for the audio tests: the two players' modules (enabled unless a test writes its own), a
/// track written as a WAV file, and helpers to make clips, sources and event journals.
/// </summary>
public sealed class AudioKit : IDisposable
{
    public AudioKit()
    {
        Content.Scene("Main");
        Data = Path.Combine(Content.Root, "data");
    }

    public KitContent Content { get; } = new();

    /// <summary>A data folder for runs that must see the store of an earlier run.</summary>
    public string Data { get; }

    /// <summary>A mono clip at 48 kHz holding one value throughout.</summary>
    public static AudioClip Clip(float seconds, float level = 0.5f) =>
        AudioClip.Mono(Enumerable.Repeat(level, (int)Math.Round(seconds * AudioMixer.SampleRate)).ToArray(), AudioMixer.SampleRate, $"{seconds} s");

    public AudioKit Sfx(string fields = "{}")
    {
        Content.Module("SFXPlayerSettings", "SFXPlayerSettings", fields);
        return this;
    }

    public AudioKit Music(string fields = "{}")
    {
        Content.Module("MusicPlayerSettings", "MusicPlayerSettings", fields);
        return this;
    }

    /// <summary>Writes a clip as a content WAV file ("Sounds/Theme").</summary>
    public AudioKit Wav(string name, float seconds)
    {
        var path = Path.Combine(Content.Root, name + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        WavFile.Write(path, Clip(seconds).Samples, 1, AudioMixer.SampleRate);
        return this;
    }

    /// <summary>Starts a run at 60 frames a second, optionally on the shared data folder and capturing the mix.</summary>
    public KitRun Start(bool keepData = false, string? capture = null, string? firstScene = null)
    {
        var run = Content.Create(firstScene, keepData ? Data : null);
        if (capture != null)
        {
            run.Runtime.Audio.StartCapture(capture);
        }

        return run.Start();
    }

    /// <summary>A managed source on a new object, with its audio source, whose events write to a journal.</summary>
    public static (VeskoAudioSource Source, List<string> Events) Source(string name = "Speaker")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<AudioSource>();
        var source = obj.AddComponent<VeskoAudioSource>();
        var events = new List<string>();
        var time = Runtime.Current.Time;
        source.OnCompleted.AddListener(id => events.Add($"completed {id} @{time.Time:0.00}"));
        source.OnStopped.AddListener(id => events.Add($"stopped {id} @{time.Time:0.00}"));
        source.OnStartedStopping.AddListener((id, fade) => events.Add($"stopping {id} {fade} @{time.Time:0.00}"));
        return (source, events);
    }

    public void Dispose() => Content.Dispose();
}
