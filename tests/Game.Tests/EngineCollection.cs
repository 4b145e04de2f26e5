namespace Game.Tests;

/// <summary>The engine is static: tests that drive it never run side by side.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public class EngineCollection { }
