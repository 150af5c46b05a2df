using BenchmarkDotNet.Running;
using Kestrune.Bench;

if (args is ["--demo-baseline"]) DemoBenchmarks.PrintBaseline();
else if (args is ["--vector-memory"]) VectorMemoryBenchmarks.PrintWorkingSet();
else if (args is ["--bunnymark"]) Bunnymark.Print();
else if (args is ["--bunnymark-window", .. var counts]) BunnymarkWindow.Print([.. counts.Select(c => int.Parse(c, System.Globalization.CultureInfo.InvariantCulture))]);
else if (args is ["--bloom-window"]) BloomWindow.Print();
else if (args is ["--bloom-window-case", var bloomContent]) BloomWindow.RunCase(bloomContent);
else if (args is ["--lua-crossings"]) LuaCrossingRatios.Print(1001);
else if (args is ["--lua-crossings", var rounds]) LuaCrossingRatios.Print(int.Parse(rounds, System.Globalization.CultureInfo.InvariantCulture));
else if (args is ["--start-time"]) StartupTime.Print();
else if (args is ["--start-time", var folder]) StartupTime.Print(folder);
else if (args is ["--bunnymark-window-case", var kind, var count, var content]) BunnymarkWindow.RunCase(kind, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture), content);
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
