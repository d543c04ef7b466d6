namespace Engine.Tests;

/// <summary>Tests that touch the process-wide runtime, clock, paths or preferences run one at a time.</summary>
[CollectionDefinition("Engine")]
public sealed class EngineCollection { }
