Spindown.Bench.ContentLoadBench.Run();
