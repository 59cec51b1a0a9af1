using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Dohyo.Engine.Tests.Storage;

/// <summary>
/// Runs the store probe in its own process, kills it while it writes, and checks that every write it
/// reported as done is in the file, whole: writes are atomic across a kill.
/// </summary>
/// <remarks>
/// A killed process leaves its writes in the system's page cache, so this cannot tell a write synced to the
/// disk from one that would be lost with the power; <see cref="PersistentStoreTests"/> pins the settings that
/// make a returned write durable.
/// </remarks>
public sealed class PersistentStoreKillTests : IDisposable
{
    // Generous guards against a hung probe; the test never measures speed.
    private static readonly TimeSpan probeGuard = TimeSpan.FromMinutes(2);

    private readonly ScratchFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task EveryReportedWriteSurvivesAKill()
    {
        const int reportsBeforeKill = 200;
        var storePath = folder.File("store.db");
        var reported = new ConcurrentQueue<int>();
        var enoughReported = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var probe = StartProbe(storePath, keyCount: 10_000_000);

        var reader = Task.Run(async () =>
        {
            while (await probe.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line.StartsWith("wrote ", StringComparison.Ordinal))
                {
                    reported.Enqueue(int.Parse(line["wrote ".Length..], CultureInfo.InvariantCulture));
                    if (reported.Count >= reportsBeforeKill)
                    {
                        enoughReported.TrySetResult();
                    }
                }
            }
        });
        var errors = probe.StandardError.ReadToEndAsync();
        var exited = probe.WaitForExitAsync();

        var first = await Task.WhenAny(enoughReported.Task, exited, Task.Delay(probeGuard));
        var exitedEarly = first == exited;
        if (!probe.HasExited)
        {
            probe.Kill(entireProcessTree: true);
        }

        await exited.WaitAsync(probeGuard);
        // Lines still in the pipe were printed before the kill: they are promises too.
        await reader.WaitAsync(probeGuard);
        Assert.False(exitedEarly, $"The probe stopped before it was killed, exit code {probe.ExitCode}: {await errors}");
        Assert.True(enoughReported.Task.IsCompleted, $"The probe reported only {reported.Count} writes in {probeGuard}.");

        using var log = new PlatformLog(writeToConsole: false);
        using var capture = log.BeginCapture();
        using var store = PersistentStore.Open(storePath, log);

        Assert.Empty(capture.Entries);
        Assert.All(reported, index => Assert.Equal(index, store.GetInt($"key{index}", -1)));
    }

    private static Process StartProbe(string storePath, int keyCount)
    {
        var probeDll = Path.Combine(AppContext.BaseDirectory, "StoreProbe.dll");
        Assert.True(File.Exists(probeDll), $"The store probe was not built next to the tests: {probeDll}");
        Assert.True(File.Exists(Path.ChangeExtension(probeDll, ".runtimeconfig.json")), "The store probe's runtime config is missing.");

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probeDll);
        start.ArgumentList.Add(storePath);
        start.ArgumentList.Add(keyCount.ToString(CultureInfo.InvariantCulture));
        return Process.Start(start) ?? throw new InvalidOperationException("The store probe did not start.");
    }

    /// <summary>The dotnet host running these tests, so the probe runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }

        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }

        return "dotnet";
    }
}
