using BenchmarkDotNet.Attributes;
using Dohyo.Engine;

namespace VeskoKit.Bench;

/// <summary>
/// 10,000 sound effects played through <see cref="SFXPlayer"/> and played out to their end, ten started
/// every frame (about forty at once), on a pool that has already grown to that size. Reported per play.
/// With <see cref="Mixed"/> every sound is also mixed (resampled for its pitch, ramped, summed and
/// limited) into a device output at 48 kHz, as in the window; without it only the pool and the voices'
/// clocks run. Goal: 0 bytes allocated per play either way.
/// </summary>
[MemoryDiagnoser]
public class SoundEffectPlaysBenchmark
{
    private const int Plays = 10_000;
    private const int PlaysPerFrame = 10;

    private string contentRoot = "";
    private HeadlessHost? host;
    private AudioClip? clip;

    /// <summary>Whether what is played is mixed into a device output.</summary>
    [Params(false, true)]
    public bool Mixed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = Path.Combine(Path.GetTempPath(), "vesko-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(contentRoot, "Vesko Settings"));
        File.WriteAllText(Path.Combine(contentRoot, "Main.json"), """{ "kind": "scene", "objects": [] }""");
        File.WriteAllText(Path.Combine(contentRoot, "build.json"), """{ "scenes": [ "Main" ] }""");
        File.WriteAllText(Path.Combine(contentRoot, "Vesko Settings", "SFXPlayerSettings.json"), """{ "kind": "settings", "type": "SFXPlayerSettings", "fields": { "VolumeScale": 0.8 } }""");
        host = new HeadlessHost(contentRoot, new[] { typeof(SFXPlayer).Assembly }, rethrowExceptions: false);
        if (Mixed)
        {
            host.Runtime.Audio.Output = new DiscardingOutput();
        }

        host.Start();

        // A 60 ms tone at 44.1 kHz, so every voice resamples: each sound lasts about four frames.
        var samples = new float[2_646];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.3f * MathF.Sin(i * 2f * MathF.PI * 440f / 44_100f);
        }

        clip = AudioClip.Mono(samples, 44_100);

        // Grows the pool (and every list behind the player) to the run's size.
        PlayAll();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Plays)]
    public void PlayAndFinish() => PlayAll();

    private void PlayAll()
    {
        var last = -1;
        for (var i = 0; i < Plays; i++)
        {
            last = SFXPlayer.Play(clip, 0.9f, 1.1f);
            if (i % PlaysPerFrame == PlaysPerFrame - 1)
            {
                host!.Runtime.RunFrame(1f / 60f);
            }
        }

        // The last sound started is the last to end.
        while (SFXPlayer.IsPlaying(last))
        {
            host!.Runtime.RunFrame(1f / 60f);
        }
    }

    /// <summary>A device output that takes the mix and drops it, keeping one sample so the mix cannot be skipped.</summary>
    private sealed class DiscardingOutput : IAudioOutput
    {
        public float Last { get; private set; }

        public void Write(ReadOnlySpan<float> frames) => Last = frames[^1];
    }
}
