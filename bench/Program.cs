if (args.Length > 0 && args[0] == "window-fps") return Spindown.Bench.WindowFps.Run(args);
if (args.Length > 0 && args[0] == "icons") return Spindown.Bench.WindowFps.Icons(args);
Spindown.Bench.ContentLoadBench.Run();
Spindown.Bench.PhysicsBench.Run();
return 0;
