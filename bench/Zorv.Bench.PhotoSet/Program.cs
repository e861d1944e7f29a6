using Zorv.Bench.PhotoSet;

// Writes the photo set: dotnet run -c Release --project bench/Zorv.Bench.PhotoSet [folder] (default /tmp/zorv-photo-set).
// The service is measured on it by bench/Zorv.Bench.Recognition (photoset FOLDER), the tracker by
// bench/Zorv.Bench.Tracking (photoset FOLDER).
string folder = args.Length > 0 ? args[0] : "/tmp/zorv-photo-set";
string targets = Path.Combine(AppContext.BaseDirectory, "targets");
var posters = Directory.GetFiles(targets, "*.jpg").Order()
    .Select(p => (Path.GetFileNameWithoutExtension(p), p)).ToList();
PhotoSetPlan.Write(folder, posters);
Console.WriteLine($"{PhotoCase.ReadSet(folder).Count} photos of {posters.Count} posters in {folder}");
