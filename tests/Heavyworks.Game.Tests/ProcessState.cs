namespace Heavyworks.Game.Tests;

/// <summary>
/// Tests of what the whole process shares (the link opener, the build's identifier, deliveries posted outside any
/// game): they run one at a time, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessState
{
    public const string Name = "Process-wide state";
}
