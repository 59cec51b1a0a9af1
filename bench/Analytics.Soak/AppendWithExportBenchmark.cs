using BenchmarkDotNet.Attributes;
using Dohyo.Engine;
using Dohyo.Engine.Desktop;
using Dohyo.Engine.Desktop.Tests.Analytics;

namespace Dohyo.Analytics.Soak;

/// <summary>
/// Sending one event into the event log while the exporter sends the log's events to a collector on the
/// loopback, against the same without an exporter. The memory diagnoser counts every thread (the writer's and
/// the exporter's work too); the sending thread's own allocation is what <c>append-cost</c> counts.
/// </summary>
/// <remarks>A fixed number of events per iteration keeps the writer and the exporter up, as in a game.</remarks>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15, invocationCount: 16384)]
public class AppendWithExportBenchmark
{
    private OtlpReceiver? receiver;
    private string folder = "";
    private AnalyticsEventLog? log;
    private OtlpAnalyticsExporter? exporter;

    [Params(false, true)]
    public bool Exporting { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        receiver = new OtlpReceiver();
        (folder, log, exporter) = Program.Open(receiver);
        if (!Exporting)
        {
            exporter.Dispose();
            exporter = null;
        }

        for (var i = 0; i < 20_000; i++)
        {
            log.Append("level_start", 1, 1);
        }

        log.Flush(TimeSpan.FromSeconds(30));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        exporter?.Dispose();
        log?.Dispose();
        receiver?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void Append() => log!.Append("level_start", 7, 1);
}
