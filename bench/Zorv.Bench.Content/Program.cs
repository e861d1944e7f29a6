// Client benchmarks of content: run by hand with `dotnet run -c Release --project bench/Zorv.Bench.Content`.
Zorv.Engine.Platform.Log.ConsoleEnabled = false;
MarkerListParsing.Run();
await FrameTimeUnderDownloads.RunAsync();
