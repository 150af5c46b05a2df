namespace Kestrune.Tests.Files;

/// <summary>Tests that touch process-wide state (application folders, logs, the configuration).</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
