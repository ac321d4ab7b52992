if (args.Length > 0 && args[0] == "window-fps") return Spindown.Bench.WindowFps.Run(args);
if (args.Length > 0 && args[0] == "scene-shot") return Spindown.Bench.WindowFps.SceneShot(args);
if (args.Length > 0 && args[0] == "icons") return Spindown.Bench.WindowFps.Icons(args);

var figures = new Spindown.Bench.Figures();
Spindown.Bench.EngineCoreBench.Run(figures);
Spindown.Bench.EngineCoreBench.RunMainScene(figures);
Spindown.Bench.PrefsBench.Run(figures);
figures.Capture("content load", Spindown.Bench.ContentLoadBench.Run);
figures.Capture("physics", Spindown.Bench.PhysicsBench.Run);
Spindown.Bench.LevelBench.Run(figures);
if (!args.Contains("--no-window")) Spindown.Bench.LevelBench.Window(figures);
figures.Print(Console.Out);
return 0;
