/*
 * Holds two console probes that print their measurements and return an exit code, 0 for a pass and
 * 1 for a failure. One borrows the analytics benchmark's warmed-up host and counts what sending
 * events costs the calling thread. The other starts a slow local HTTP server and checks that each
 * fetch ends close to its time limit. They share no state, and each sets up what it needs.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Dohyo.Engine;
using MakoStudios.Suite.RemoteConfig;

namespace VeskoKit.Bench;

/// <summary>Measurements that are not BenchmarkDotNet's kind: allocation on the calling thread, and fetch time-outs.</summary>
internal static class ServiceProbes
{
    /// <summary>
    /// Bytes the calling thread allocates per level event once warm, and the time of one event, with events
    /// sent a millisecond apart (far faster than a game sends them) while the writer thread commits them.
    /// </summary>
    public static int AnalyticsAllocation()
    {
        var (host, manager, folder) = AnalyticsEventBenchmark.Build();
        const int events = 5_000;
        long allocated = 0;
        long ticks = 0;
        for (var i = 0; i < events; i++)
        {
            // The byte counter is per thread, so the writer thread's allocations stay out of the
            // sum. The sleep falls outside both measurements.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            manager.OnLevelStarted();
            ticks += Stopwatch.GetTimestamp() - start;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Thread.Sleep(1);
        }

        // Stopwatch ticks are summed raw and converted once, so short events are not each rounded
        // to 100 ns.
        var watch = TimeSpan.FromTicks(ticks * TimeSpan.TicksPerSecond / Stopwatch.Frequency);
        var log = AnalyticsEventLog.For(host.Runtime);
        var flush = Stopwatch.StartNew();
        log.Flush(TimeSpan.FromSeconds(60));
        Console.WriteLine($"{events} level events: {watch.TotalMilliseconds * 1e6 / events:0} ns each on the calling thread, {allocated} bytes allocated there in all ({(double)allocated / events:0.###} per event)");
        Console.WriteLine($"the writer committed them {flush.Elapsed.TotalMilliseconds:0} ms after the last one was sent; {log.Count} events in the session");
        // The host goes first because its data folder lies inside the folder being deleted.
        host.Dispose();
        Directory.Delete(folder, recursive: true);
        // A single allocated byte over all 5,000 events fails the probe.
        return allocated == 0 ? 0 : 1;
    }

    /// <summary>The fetch against a server that answers only after 10 s, with several time limits.</summary>
    public static int RemoteTimeout()
    {
        using var listener = new HttpListener();
        var port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                try
                {
                    var context = await listener.GetContextAsync();
                    // The delayed reply is not awaited, so the loop can accept the next fetch
                    // while earlier ones are still pending.
                    _ = Task.Delay(TimeSpan.FromSeconds(10)).ContinueWith(_ => context.Response.Close(), TaskScheduler.Default);
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Stopping the listener makes the pending accept throw, which ends this loop.
                    return;
                }
            }
        });

        var failed = 0;
        using var store = PersistentStore.OpenInMemory();
        foreach (var seconds in new[] { 0.25, 0.5, 1.0, 3.0 })
        {
            var limit = TimeSpan.FromSeconds(seconds);
            var service = new HttpRemoteVariables($"http://127.0.0.1:{port}/config.json", limit, store, null);
            service.Fetch.Wait();
            var took = service.FetchTime!.Value;
            var late = took - limit;
            Console.WriteLine($"time limit {seconds:0.00} s: ready after {took.TotalMilliseconds:0} ms ({late.TotalMilliseconds:+0;-0;0} ms against the limit), values from: {service.Origin}");
            // With a 0.25 s limit, for example, a fetch passes when it is ready between 230 and
            // 500 ms.
            if (late > TimeSpan.FromMilliseconds(250) || late < TimeSpan.FromMilliseconds(-20))
            {
                failed++;
            }
        }

        listener.Stop();
        return failed == 0 ? 0 : 1;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, and disposing the probe on return releases it
        // for the HTTP listener.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
