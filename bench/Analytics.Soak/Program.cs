using System.Diagnostics;
using BenchmarkDotNet.Running;
using Dohyo.Engine;
using Dohyo.Engine.Desktop;
using Dohyo.Engine.Desktop.Tests.Analytics;

namespace Dohyo.Analytics.Soak;

/// <summary>
/// The analytics export's soak and the game thread's cost of an event with the export running:
/// <c>soak [N]</c> exports N events (100,000) through a collector that drops every third request and checks
/// that each arrived exactly once once copies are dropped by record id, and that none is left unsent;
/// <c>append-cost</c> measures what sending one event costs the sending thread while the exporter works;
/// anything else runs the BenchmarkDotNet benchmarks.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => args switch
    {
        ["soak"] => Soak(100_000),
        ["soak", var n] when int.TryParse(n, out var count) && count > 0 => Soak(count),
        ["append-cost"] => AppendCost(),
        _ => Benchmarks(args),
    };

    private static int Benchmarks(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>A fresh data folder with an event log and an exporter to <paramref name="receiver"/>.</summary>
    internal static (string Folder, AnalyticsEventLog Log, OtlpAnalyticsExporter Exporter) Open(OtlpReceiver receiver)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dohyo-otlp-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var log = AnalyticsEventLog.Open(Path.Combine(folder, AnalyticsEventLog.FileName), null);
        var exporter = OtlpAnalyticsExporter.Start(log, new OtlpExportOptions
        {
            Endpoint = receiver.Endpoint,
            ServiceName = "Dohyo Dash",
            ServiceVersion = "soak",
            FirstBackoff = TimeSpan.FromMilliseconds(10),
            MaxBackoff = TimeSpan.FromMilliseconds(200),
            PollInterval = TimeSpan.FromMilliseconds(50),
        }, null);
        return (folder, log, exporter);
    }

    private static int Soak(int events)
    {
        using var receiver = new OtlpReceiver(n => n % 3 == 0 ? ReceiverAnswer.Drop : ReceiverAnswer.Accept);
        var watch = Stopwatch.StartNew();
        var (folder, log, exporter) = Open(receiver);
        var levels = new[] { "level_start", "level_complete", "level_fail", "level_restart" };
        for (var i = 0; i < events; i++)
        {
            log.Append(levels[i % levels.Length], 1 + (i / 4 % 30), 1);
            if (i % 5_000 == 4_999)
            {
                Console.Error.Write($"\rsent {i + 1:N0} events, {exporter.Sent:N0} accepted so far");
            }
        }

        log.Flush(TimeSpan.FromMinutes(1));
        while (!exporter.WaitUntilSent(TimeSpan.FromSeconds(1)))
        {
            Console.Error.Write($"\r{exporter.Sent:N0} of {events:N0} accepted, {exporter.FailedRequests:N0} requests failed   ");
            if (watch.Elapsed > TimeSpan.FromMinutes(10))
            {
                break;
            }
        }

        exporter.Dispose();
        log.Dispose();
        watch.Stop();
        Console.Error.WriteLine();
        long unsent;
        using (var outbox = AnalyticsOutbox.Open(Path.Combine(folder, AnalyticsEventLog.FileName)))
        {
            unsent = outbox.Unsent;
        }

        var received = receiver.Accepted.Select(r => (string)r.Attributes["game.record_id"]).ToList();
        var distinct = received.Distinct().Count();
        Console.WriteLine($"events sent: {events:N0}");
        Console.WriteLine($"requests: {receiver.Requests:N0} ({exporter.FailedRequests:N0} failed: every third dropped)");
        Console.WriteLine($"records received: {received.Count:N0}; distinct record ids: {distinct:N0}; duplicates: {received.Count - distinct:N0}");
        Console.WriteLine($"left unsent in the database: {unsent:N0}");
        Console.WriteLine($"time: {watch.Elapsed.TotalSeconds:0.0} s ({events / watch.Elapsed.TotalSeconds:N0} events a second)");
        Directory.Delete(folder, recursive: true);
        var ok = distinct == events && unsent == 0;
        Console.WriteLine(ok ? "every event arrived once (copies dropped by record id), none left unsent" : "FAILED: events are missing or unsent");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Sends events in bursts of a frame's worth with the exporter exporting them to a collector, after a full
    /// warm-up (long enough for the runtime's tiered compilation to finish), and counts the calling thread's
    /// time and allocation per event.
    /// </summary>
    private static int AppendCost()
    {
        using var receiver = new OtlpReceiver();
        var (folder, log, exporter) = Open(receiver);
        const int burst = 64;
        long Measure(int bursts, out long ticks)
        {
            long allocated = 0;
            ticks = 0;
            for (var b = 0; b < bursts; b++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < burst; i++)
                {
                    log.Append("level_start", 1 + (i % 30), 1);
                }

                ticks += Stopwatch.GetTimestamp() - start;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;

                // A frame's pause: the writer and the exporter keep up, as in a game.
                Thread.Sleep(2);
            }

            return allocated;
        }

        // Warm-up: the pending lists grow to their working size and every method reaches its final tier.
        for (var round = 0; round < 6; round++)
        {
            Measure(300, out _);
            Thread.Sleep(200);
        }

        const int measured = 2_000;
        var bytes = Measure(measured, out var spent);
        var events = measured * burst;
        var perEvent = spent * 1e9 / Stopwatch.Frequency / events;
        log.Flush(TimeSpan.FromMinutes(1));
        exporter.WaitUntilSent(TimeSpan.FromMinutes(1));
        Console.WriteLine($"{events:N0} events with the exporter running: {perEvent:0} ns each on the sending thread, {bytes} bytes allocated there in all");
        Console.WriteLine($"the exporter sent {exporter.Sent:N0} events in {receiver.Requests:N0} requests meanwhile");
        exporter.Dispose();
        log.Dispose();
        Directory.Delete(folder, recursive: true);
        var ok = bytes == 0 && perEvent < 1000;
        Console.WriteLine(ok ? "goal met: 0 B and under a microsecond per event" : "FAILED: the goal is 0 B and under a microsecond per event");
        return ok ? 0 : 1;
    }
}
