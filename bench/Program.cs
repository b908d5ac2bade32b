using BenchmarkDotNet.Running;

// "physics-steps" prints the per-step comparison of the physics layer and the raw solver (median, p95, ratio,
// allocations): `dotnet run -c Release --project bench -- physics-steps`.
if (args.Length > 0 && args[0] == "physics-steps") return Tetherfall.Bench.Physics.PhysicsStepReport.Run();
// "rope-steps": the shooting range stepped without ropes and with five live ropes.
if (args.Length > 0 && args[0] == "rope-steps") return Tetherfall.Bench.Game.RopeStepReport.Run();
// "robot-frames": ten walking robot ragdolls on ropes: the frame, the physics layer's step and the solver's step.
if (args.Length > 0 && args[0] == "robot-frames") return Tetherfall.Bench.Game.RobotFrameReport.Run();
// "level-frames": level 1 played headless, frame median, p95 and bytes allocated per frame once warm.
if (args.Length > 0 && args[0] == "level-frames") return Tetherfall.Bench.Game.LevelFrameReport.Run();
// "play-frames [level]": a level (6 by default) played headless by the scripted player, frame median, p95 and bytes per frame.
if (args.Length > 0 && args[0] == "play-frames") return Tetherfall.Bench.Game.PlayFrameReport.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 6);
// "soak [minutes]": the levels played in loops on one data folder for 30 simulated minutes; memory per loop.
if (args.Length > 0 && args[0] == "soak") return Tetherfall.Bench.Game.SoakReport.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30);
// "physics-queries" prints the ray and sphere cast cost with 0, 1,000 and 3,000 statics beside the scene.
if (args.Length > 0 && args[0] == "physics-queries") return Tetherfall.Bench.Physics.PhysicsQueryReport.Run();

// "hostile-saves" prints what rejecting each shape of hostile save file costs (time, bytes allocated) beside loading a
// real save of the same length: `dotnet run -c Release --project bench -- hostile-saves`.
if (args.Length > 0 && args[0] == "hostile-saves") return Tetherfall.Bench.Serialization.HostileSaveReport.Run();

// Every benchmark class in this assembly: `dotnet run -c Release --project bench -- --filter '*Frame*'`.
BenchmarkSwitcher.FromAssembly(typeof(Tetherfall.Bench.Core.FrameBenchmarks).Assembly).Run(args);
return 0;
