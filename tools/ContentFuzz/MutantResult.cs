namespace Dohyo.ContentFuzz;

/// <summary>What became of one mutant, with the errors or the exception that tell why.</summary>
internal sealed record MutantResult(Mutant Mutant, Outcome Outcome, string Detail, TimeSpan Elapsed)
{
    /// <summary>True for the outcomes the engine must never produce.</summary>
    public bool IsFault => Outcome is Outcome.RefusedWithoutPlace or Outcome.HalfLoaded or Outcome.Crash or Outcome.Hang;
}
