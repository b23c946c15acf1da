namespace PelkoSpin.Tests.Foundation;

/// <summary>
/// Tests that change process-wide state (the build configuration, the current player) run here, one at
/// a time and after the parallel tests, and put the state back when they end.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Global state";
}
