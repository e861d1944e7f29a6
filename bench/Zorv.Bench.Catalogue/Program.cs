// Catalogue benchmarks, run by hand with `dotnet run -c Release --project bench/Zorv.Bench.Catalogue -- [list|favourite]`
// (both without an argument). The machine is shared: figures move with the load of whatever else runs.
Zorv.Engine.Platform.Log.ConsoleEnabled = false;
string only = args.FirstOrDefault();
if (only is not (null or "list" or "favourite"))
{
    Console.Error.WriteLine("usage: Zorv.Bench.Catalogue [list|favourite]");
    return 2;
}
if (only is null or "list") ListScreenCost.Run();
if (only is null or "favourite") await FavoriteDownloadCost.RunAsync();
return 0;
