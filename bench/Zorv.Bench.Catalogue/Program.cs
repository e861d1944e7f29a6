// Catalogue benchmarks, run by hand with `dotnet run -c Release --project bench/Zorv.Bench.Catalogue`.
// The machine is shared: figures move with the load of whatever else runs.
Zorv.Engine.Platform.Log.ConsoleEnabled = false;
ListScreenCost.Run();
await FavoriteDownloadCost.RunAsync();
