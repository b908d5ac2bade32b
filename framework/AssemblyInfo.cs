// The framework assembly: shared services between the engine layer and the game.
[assembly: System.Reflection.AssemblyMetadata("Layer", "Framework")]
