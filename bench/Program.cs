Janken.Bench.UiFrameBench.Run();
