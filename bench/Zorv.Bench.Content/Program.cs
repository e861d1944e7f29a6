// Client benchmarks of content: run by hand with `dotnet run -c Release --project bench/Zorv.Bench.Content`.
MarkerListParsing.Run();
