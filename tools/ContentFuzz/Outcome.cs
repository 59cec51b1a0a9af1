namespace Dohyo.ContentFuzz;

/// <summary>How the engine took a mutant.</summary>
internal enum Outcome
{
    /// <summary>Loaded and ran its frames with nothing logged as an error.</summary>
    Accepted,

    /// <summary>Loaded, but an error was logged while its frames ran (a component failing, a late content error).</summary>
    AcceptedWithErrors,

    /// <summary>Refused at start-up, every error naming the file, and the line for a text file.</summary>
    Refused,

    /// <summary>Refused, but no error says where in the mutated file the fault is.</summary>
    RefusedWithoutPlace,

    /// <summary>Refused, yet components of the refused scene had already been enabled.</summary>
    HalfLoaded,

    /// <summary>An exception other than a content error escaped the engine.</summary>
    Crash,

    /// <summary>The mutant did not finish within its time budget.</summary>
    Hang,
}
