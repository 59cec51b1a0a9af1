using System.Diagnostics;
using System.Runtime.InteropServices;

namespace DohyoDash.Tests.Support;

/// <summary>The built program run as its own process, the way a player or a script starts it.</summary>
public sealed record ProgramRun(int ExitCode, string Output, string Error)
{
    // Only a guard against a hung program; no test depends on how fast it runs.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(3);

    /// <summary>The program's assembly, copied beside the tests with its content folder.</summary>
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "DohyoDash.dll");

    /// <summary>Runs <c>dotnet DohyoDash.dll</c> with the arguments and waits for it to end.</summary>
    /// <param name="arguments">The command line.</param>
    /// <param name="environment">Variables to set for the program; a null value removes one.</param>
    /// <param name="input">What the program reads on its console, then the end of the input; nothing when null.</param>
    public static ProgramRun Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null, string? input = null)
    {
        var start = StartInfo(arguments, environment);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        process.StandardInput.Write(input ?? string.Empty);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        return WaitForExit(process, start, output, error);
    }

    /// <summary>
    /// Runs the program until it prints a line holding <paramref name="ready"/>, sends it the signal (its Linux
    /// number) and waits for it to end.
    /// </summary>
    public static ProgramRun StartThenSignal(IEnumerable<string> arguments, string ready, int signal) =>
        StartWatching(arguments, [ready], (process, _) =>
        {
            if (kill(process.Id, signal) != 0)
            {
                throw new InvalidOperationException($"the signal {signal} could not be sent: error {Marshal.GetLastPInvokeError()}");
            }
        });

    /// <summary>
    /// Runs the program, calls <paramref name="onCue"/> with it and the first line of its output that holds one of
    /// <paramref name="cues"/>, and waits for it to end.
    /// </summary>
    public static ProgramRun StartWatching(IEnumerable<string> arguments, IReadOnlyList<string> cues, Action<Process, string> onCue)
    {
        var start = StartInfo(arguments, null);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        var error = process.StandardError.ReadToEndAsync();
        var seen = new System.Text.StringBuilder();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            seen.AppendLine(line);
            if (cues.Any(cue => line.Contains(cue, StringComparison.Ordinal)))
            {
                onCue(process, line);
                break;
            }
        }

        var rest = process.StandardOutput.ReadToEndAsync();
        var run = WaitForExit(process, start, rest, error);
        return run with { Output = seen + run.Output };
    }

    private static ProgramRun WaitForExit(Process process, ProcessStartInfo start, Task<string> output, Task<string> error)
    {
        if (!process.WaitForExit(HangGuard))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"DohyoDash {string.Join(' ', start.ArgumentList.Skip(1))} did not end within {HangGuard}.");
        }

        return new ProgramRun(process.ExitCode, output.Result, error.Result);
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProgramPath);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // A developer's own settings must not change what the program does under test.
        start.Environment.Remove(GamePaths.ContentVariable);
        start.Environment["NO_COLOR"] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return start;
    }

    public override string ToString() => $"exit {ExitCode}{Environment.NewLine}stdout:{Environment.NewLine}{Output}{Environment.NewLine}stderr:{Environment.NewLine}{Error}";

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static string DotnetHost()
    {
        // The SDK tells the processes it starts which dotnet it is; plain "dotnet" from PATH otherwise.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(host) ? "dotnet" : host;
    }
}
