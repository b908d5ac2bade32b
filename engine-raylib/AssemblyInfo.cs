// The only assembly that references Raylib.
[assembly: System.Reflection.AssemblyMetadata("Layer", "Engine.Raylib")]
