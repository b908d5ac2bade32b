[assembly: System.Reflection.AssemblyMetadata("Layer", "Gantrel")]
