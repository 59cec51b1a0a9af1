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
    /// <param name="launcher">A program that runs dotnet (such as nohup), or null to run it directly.</param>
    public static ProgramRun Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null, string? input = null, string? launcher = null)
    {
        var start = StartInfo(arguments, environment);
        if (launcher != null)
        {
            start.ArgumentList.Insert(0, start.FileName);
            start.FileName = launcher;
        }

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
    /// <remarks>
    /// A signal this process ignores because it inherited the ignore (started under nohup, or as a background
    /// job of a script) would be ignored by the program too, which then never ends: the program is started with
    /// that signal's default action instead, as a program started from a terminal has it.
    /// </remarks>
    public static ProgramRun StartThenSignal(IEnumerable<string> arguments, string ready, int signal) =>
        StartWatching(arguments, [ready], IsIgnoredHere(signal) ? signal : null, (process, _) =>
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
    public static ProgramRun StartWatching(IEnumerable<string> arguments, IReadOnlyList<string> cues, Action<Process, string> onCue) =>
        StartWatching(arguments, cues, null, onCue);

    private static ProgramRun StartWatching(IEnumerable<string> arguments, IReadOnlyList<string> cues, int? defaultSignal, Action<Process, string> onCue)
    {
        var start = StartInfo(arguments, null, defaultSignal);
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

    /// <summary>Whether this process ignores the signal (its Linux number), an ignore every program it starts inherits.</summary>
    public static bool IsIgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && ((Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) >> (signal - 1)) & 1) == 1;
    }

    private static ProgramRun WaitForExit(Process process, ProcessStartInfo start, Task<string> output, Task<string> error)
    {
        if (!process.WaitForExit(HangGuard))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"DohyoDash {string.Join(' ', start.ArgumentList.SkipWhile(a => a != ProgramPath).Skip(1))} did not end within {HangGuard}.");
        }

        return new ProgramRun(process.ExitCode, output.Result, error.Result);
    }

    /// <param name="defaultSignal">A signal (its Linux number) the program starts with the default action of, or null to leave them as they are here.</param>
    private static ProcessStartInfo StartInfo(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment, int? defaultSignal = null)
    {
        // A process cannot undo an ignored signal for the programs it starts, but GNU env can for the one it runs.
        var start = new ProcessStartInfo(defaultSignal == null ? DotnetHost() : EnvWithDefaultSignal(defaultSignal.Value))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (defaultSignal != null)
        {
            start.ArgumentList.Add($"--default-signal={defaultSignal}");
            start.ArgumentList.Add(DotnetHost());
        }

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

    /// <summary>The env program, once it is known to reset the signal; fails saying why when it cannot.</summary>
    private static string EnvWithDefaultSignal(int signal)
    {
        if (!Runs("env", $"--default-signal={signal}", "true"))
        {
            throw new InvalidOperationException(
                $"The tests run with the signal {signal} ignored (started under nohup, or as a background job of a script), and env --default-signal, "
                + "which would give the program its default back, is not there: run the tests from a terminal or with a GNU env.");
        }

        return "env";
    }

    private static bool Runs(string program, params string[] arguments)
    {
        try
        {
            using var run = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, UseShellExecute = false });
            return run != null && run.WaitForExit(TimeSpan.FromSeconds(30)) && run.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static string DotnetHost()
    {
        // The SDK tells the processes it starts which dotnet it is; plain "dotnet" from PATH otherwise.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(host) ? "dotnet" : host;
    }
}
