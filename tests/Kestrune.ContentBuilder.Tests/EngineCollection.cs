namespace Kestrune.ContentBuilder.Tests;

/// <summary>Tests that touch process-wide state (the engine, the log capture, locators) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
