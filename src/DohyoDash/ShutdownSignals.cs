using System.Runtime.InteropServices;
using Dohyo.Engine;

namespace DohyoDash;

/// <summary>
/// Turns SIGINT, SIGTERM and SIGHUP into a quit: the frame under way finishes, the run ends as it does when the
/// player quits (the store and the analytics written and closed, the run's last line printed), and the program
/// exits 0, or 129 after a hang-up.
/// </summary>
/// <remarks>
/// A signal that comes before the run exists quits it as soon as it is attached; one that comes while it shuts
/// down lets the shutdown finish. A second signal ends the process at once, as it would without this, for a
/// run that no longer answers. A SIGINT or SIGHUP that the program was started with ignored (under nohup, or as a
/// background job of a script) stays ignored, as that start asked: the run's log says so, and SIGTERM still quits.
/// </remarks>
internal sealed class ShutdownSignals : IDisposable
{
    /// <summary>The exit status after a hang-up: 128 and the signal's number, as a shell reports it.</summary>
    public const int HangUpExitCode = 129;

    private readonly object gate = new();
    private readonly List<PosixSignalRegistration> registrations = new();
    private Runtime? runtime;
    private PosixSignal? received;

    public ShutdownSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, Handle));
        }

        // The runtime leaves a signal that came in ignored as it is; the kernel's list says which.
        Ignored = IgnoredByThisProcess().ToList();
    }

    /// <summary>The signals among SIGINT and SIGHUP that the program was started with ignored, and keeps ignoring.</summary>
    public IReadOnlyList<PosixSignal> Ignored { get; }

    /// <summary>The first signal received, or null.</summary>
    public PosixSignal? Received
    {
        get
        {
            lock (gate)
            {
                return received;
            }
        }
    }

    /// <summary>The run a signal quits from now on; quit at once when a signal came before it.</summary>
    public void Attach(Runtime run)
    {
        ArgumentNullException.ThrowIfNull(run);
        lock (gate)
        {
            runtime = run;
            if (received != null)
            {
                run.Quit();
            }
        }

        foreach (var signal in Ignored)
        {
            run.Log.Info($"{signal} was ignored when the game started (nohup, or a background job of a script), so it does not stop the game; SIGTERM does");
        }
    }

    /// <summary>Stops quitting the run, which has left its frame loop, and writes in its log why it ended when a signal ended it.</summary>
    public void Detach(Runtime run)
    {
        ArgumentNullException.ThrowIfNull(run);
        PosixSignal? signal;
        lock (gate)
        {
            if (ReferenceEquals(runtime, run))
            {
                runtime = null;
            }

            signal = received;
        }

        if (signal is { } name)
        {
            run.Log.Info($"{name} received: the game stopped after its frame");
        }
    }

    /// <summary>The program's exit status: the run's own, unless a signal ended a run that went well.</summary>
    public int ExitCode(int runExitCode) =>
        runExitCode == DohyoDash.ExitCode.Success && Received == PosixSignal.SIGHUP ? HangUpExitCode : runExitCode;

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }

        registrations.Clear();
    }

    /// <summary>The signals this process ignores, from Linux's process status; none where there is none to read.</summary>
    private static IEnumerable<PosixSignal> IgnoredByThisProcess()
    {
        const string status = "/proc/self/status";
        string? line;
        try
        {
            line = File.Exists(status) ? File.ReadLines(status).FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal)) : null;
        }
        catch (IOException)
        {
            line = null;
        }

        if (line == null || !ulong.TryParse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, null, out var mask))
        {
            yield break;
        }

        // Linux's numbers: SIGHUP 1, SIGINT 2.
        foreach (var (signal, number) in new[] { (PosixSignal.SIGHUP, 1), (PosixSignal.SIGINT, 2) })
        {
            if (((mask >> (number - 1)) & 1) == 1)
            {
                yield return signal;
            }
        }
    }

    private void Handle(PosixSignalContext context)
    {
        lock (gate)
        {
            if (received != null)
            {
                // Asked again: the default action ends the process now.
                return;
            }

            received = context.Signal;
            context.Cancel = true;
            runtime?.Quit();
        }
    }
}
