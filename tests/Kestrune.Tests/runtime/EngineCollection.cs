namespace Kestrune.Tests.runtime;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
