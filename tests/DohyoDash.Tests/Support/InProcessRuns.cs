namespace DohyoDash.Tests.Support;

/// <summary>Tests that run the game inside the test process share its statics, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessRuns
{
    public const string Name = "In-process runs";
}
