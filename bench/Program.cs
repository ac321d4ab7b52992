// Picks what to benchmark from the first argument. A matching verb runs that one mode and ends the
// process there, so its branch must stay above the full suite. With no argument or an unmatched
// one, the suite runs in order, gathers its rows in one shared Figures and prints them last.
if (args.Length > 0 && args[0] == "window-fps") return Spindown.Bench.WindowFps.Run(args);
if (args.Length > 0 && args[0] == "scene-shot") return Spindown.Bench.WindowFps.SceneShot(args);
if (args.Length > 0 && args[0] == "icons") return Spindown.Bench.WindowFps.Icons(args);
if (args.Length > 0 && args[0] == "physics") return Spindown.Bench.PhysicsBench.Only();
// The second argument replaces the default of 5; int.Parse throws if it is not a whole number.
if (args.Length > 0 && args[0] == "reload-phases") { var f = new Spindown.Bench.Figures(); Spindown.Bench.ContentLoadBench.Phases(f.Add, args.Length > 1 ? int.Parse(args[1]) : 5); f.Print(Console.Out); return 0; }
if (args.Length > 0 && args[0] == "first-play") return Spindown.Bench.ProcessBench.FirstPlayChild(args);
if (args.Length > 0 && args[0] == "mip-check") return Spindown.Bench.MipCheck.Run();
if (args.Length > 0 && args[0] == Spindown.Bench.ProcessBench.AfterWarmUpVerb) return Spindown.Bench.ProcessBench.AfterWarmUpChild(args);
if (args.Length > 0 && args[0] == "prefs") { var f = new Spindown.Bench.Figures(); Spindown.Bench.PrefsBench.Run(f); f.Print(Console.Out); return 0; }
if (args.Length > 0 && args[0] == "garbage") { var f = new Spindown.Bench.Figures(); Spindown.Bench.AllocBench.Run(f); Spindown.Bench.LevelBench.Run(f); f.Print(Console.Out); return 0; }

var figures = new Spindown.Bench.Figures();
// Read before the benchmarks add load of their own, for comparison with the closing reading.
string loadBefore = Spindown.Bench.ProcessBench.Load();
// what a player meets, from fresh processes of the executable, first, while this process is still idle
Spindown.Bench.ProcessBench.StartUp(figures);
Spindown.Bench.ProcessBench.Sequence(figures);
Spindown.Bench.ProcessBench.FirstPlays(figures);
Spindown.Bench.EngineCoreBench.Run(figures);
Spindown.Bench.EngineCoreBench.RunMainScene(figures);
Spindown.Bench.PrefsBench.Run(figures);
figures.Capture("content load", Spindown.Bench.ContentLoadBench.Run);
Spindown.Bench.PhysicsBench.Run(figures);
Spindown.Bench.LevelBench.Run(figures);
Spindown.Bench.AllocBench.Run(figures);
// Matched at any position, unlike the verbs. Rows starts this program again with window-fps first,
// so those children return above and never recurse into the suite.
if (!args.Contains("--no-window")) Spindown.Bench.WindowFps.Rows(figures);
Console.WriteLine($"machine: {loadBefore} at the start, {Spindown.Bench.ProcessBench.Load()} at the end");
Console.WriteLine();
figures.Print(Console.Out);
return 0;
