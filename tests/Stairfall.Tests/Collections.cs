namespace Stairfall.Tests;

// Tests that touch engine or game statics run one at a time.
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
