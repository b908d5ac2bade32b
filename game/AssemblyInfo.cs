[assembly: System.Reflection.AssemblyMetadata("Layer", "Game")]
