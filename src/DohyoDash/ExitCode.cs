namespace DohyoDash;

/// <summary>What the program's exit status means.</summary>
internal static class ExitCode
{
    public const int Success = 0;

    /// <summary>The game could not start or stopped on an error (broken content, no display, a crash).</summary>
    public const int Failure = 1;

    /// <summary>The command line was wrong.</summary>
    public const int Usage = 2;
}
