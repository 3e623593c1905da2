namespace Heavyworks.Engine.Tests;

/// <summary>
/// Tests of what the whole process shares (the log's sinks, the data folder, the key-value store, the link opener,
/// random numbers): they run one at a time, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessState
{
    public const string Name = "Process-wide state";
}
