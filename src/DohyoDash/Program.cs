/*
 * Parses the command line, answers a bad one, help or version directly, and otherwise runs the
 * game and returns its exit status.
 */
using DohyoDash;

if (!LaunchOptions.TryParse(args, Environment.CurrentDirectory, out var options, out var problem))
{
    Console.Error.WriteLine($"DohyoDash: {problem}");
    Console.Error.WriteLine();
    Console.Error.WriteLine(LaunchOptions.Usage);
    return ExitCode.Usage;
}

if (options.ShowHelp)
{
    Console.WriteLine(LaunchOptions.Usage);
    return ExitCode.Success;
}

if (options.ShowVersion)
{
    Console.WriteLine($"{GameInfo.Title} {ProgramVersion.Current}");
    return ExitCode.Success;
}

try
{
    // Registered before the launcher exists, so a signal during startup is remembered and quits
    // the run once attached.
    using var signals = new ShutdownSignals();
    // A successful run becomes 129 after SIGHUP; a failed one keeps its own status.
    return signals.ExitCode(new GameLauncher(Console.In, Console.Out, Console.Error, signals).Run(options));
}
catch (Exception e)
{
    Console.Error.WriteLine($"Dohyo Dash stopped because of an error: {e.Message}");
    Console.Error.WriteLine($"({e.GetType().FullName}){Environment.NewLine}{e.StackTrace}");
    return ExitCode.Failure;
}
