namespace Shell.Tests;

// Tests that touch process-wide state (the engine's paths, frame loop and caches; the shell's session, log level and
// other statics) run one at a time, beside the tests that touch none of it.
[CollectionDefinition("Engine")]
public sealed class EngineCollection
{
}
