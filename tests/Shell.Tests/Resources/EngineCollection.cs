namespace Shell.Tests;

// Tests that touch process-wide engine state (paths, the frame loop, caches) run one at a time.
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
