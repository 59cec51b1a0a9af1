using BenchmarkDotNet.Attributes;
using Dohyo.Engine;

namespace Dohyo.Engine.Bench;

/// <summary>
/// One second of sound (60 frames of the real loop) with 32 sources mixing into a device output at
/// 48 kHz: looping mono and stereo clips at several rates and pitches, so every voice resamples. Against
/// the same second with no source playing. Goal: the mixer's share under 2 % of real time (20 ms a second).
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmark
{
    private string contentRoot = "";
    private HeadlessHost? host;

    [Params(0, 32)]
    public int Sources { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = Path.Combine(Path.GetTempPath(), "dohyo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(contentRoot);
        File.WriteAllText(Path.Combine(contentRoot, "Main.json"), """{ "kind": "scene", "objects": [] }""");
        File.WriteAllText(Path.Combine(contentRoot, "build.json"), """{ "scenes": [ "Main" ] }""");
        host = new HeadlessHost(contentRoot, rethrowExceptions: false);
        host.Runtime.Audio.Output = new DiscardingOutput();
        host.Start();

        var random = new Random(1);
        for (var i = 0; i < Sources; i++)
        {
            var rate = i % 3 == 0 ? 44_100 : i % 3 == 1 ? 48_000 : 22_050;
            var channels = i % 4 == 0 ? 2 : 1;
            var samples = new float[rate * channels];
            for (var s = 0; s < samples.Length; s++)
            {
                samples[s] = (float)(random.NextDouble() - 0.5) * 0.1f;
            }

            var source = new SceneObject($"Source {i}").AddComponent<AudioSource>();
            source.Clip = new AudioClip(samples, channels, rate);
            source.Loop = true;
            source.Pitch = 0.8f + (0.4f * (i / 32f));
            source.Volume = 0.5f;
            source.Play();
        }

        host.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    [Benchmark]
    public void OneSecond() => host!.Step(60);

    private sealed class DiscardingOutput : IAudioOutput
    {
        public float Last { get; private set; }

        public void Write(ReadOnlySpan<float> frames) => Last = frames[^1];
    }
}
