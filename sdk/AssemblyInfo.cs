// Stand-ins for the mobile SDKs the publisher layer calls.
[assembly: System.Reflection.AssemblyMetadata("Layer", "Sdk")]
