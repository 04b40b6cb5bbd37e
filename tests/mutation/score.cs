// Mutation score per folder from a Stryker JSON report:
//   dotnet run tests/mutation/score.cs -- StrykerOutput/reports/mutation-report.json
// Score = killed / (killed + survived + no coverage); a mutant that timed out counts as killed (the tests stopped
// it), compile errors and ignored mutants are left out. With --survivors, lists each surviving mutant.
using System.Text.Json;

if (args.Length == 0)
{
    Console.Error.WriteLine("usage: dotnet run tests/mutation/score.cs -- REPORT.json [--survivors]");
    return 2;
}
bool listSurvivors = args.Contains("--survivors");
using var report = JsonDocument.Parse(File.ReadAllBytes(args[0]));
var folders = new SortedDictionary<string, (int Killed, int Survived, int NoCoverage)>(StringComparer.Ordinal);
var survivors = new List<string>();
foreach (var file in report.RootElement.GetProperty("files").EnumerateObject())
{
    string folder = FolderOf(file.Name);
    var tally = folders.GetValueOrDefault(folder);
    foreach (var mutant in file.Value.GetProperty("mutants").EnumerateArray())
    {
        switch (mutant.GetProperty("status").GetString())
        {
            case "Killed" or "Timeout": tally.Killed++; break;
            case "Survived":
                tally.Survived++;
                if (listSurvivors) survivors.Add(Describe(file.Name, mutant, "survived"));
                break;
            case "NoCoverage":
                tally.NoCoverage++;
                if (listSurvivors) survivors.Add(Describe(file.Name, mutant, "no coverage"));
                break;
        }
    }
    folders[folder] = tally;
}

Console.WriteLine($"{"folder",-40} {"killed",7} {"survived",9} {"no cover",9} {"score",7}");
foreach (var (folder, t) in folders)
{
    int all = t.Killed + t.Survived + t.NoCoverage;
    if (all == 0) continue;
    string score = $"{100.0 * t.Killed / all:0.0} %";
    Console.WriteLine($"{folder,-40} {t.Killed,7} {t.Survived,9} {t.NoCoverage,9} {score,7}");
}
foreach (var line in survivors) Console.WriteLine(line);
return 0;

static string FolderOf(string path)
{
    var parts = path.Replace('\\', '/').Split('/');
    int src = Array.LastIndexOf(parts, "src");
    // src/<project>/<folder>/file.cs, or the project itself for a file at its root.
    return src >= 0 && parts.Length > src + 3 ? $"{parts[src + 1]}/{parts[src + 2]}" : src >= 0 && parts.Length > src + 1 ? parts[src + 1] : path;
}

static string Describe(string path, JsonElement mutant, string status)
{
    var start = mutant.GetProperty("location").GetProperty("start");
    string name = mutant.TryGetProperty("mutatorName", out var m) ? m.GetString() ?? "" : "";
    string replacement = mutant.TryGetProperty("replacement", out var r) ? r.GetString() ?? "" : "";
    return $"{status}: {Path.GetFileName(path)}:{start.GetProperty("line").GetInt32()} {name}: {replacement}";
}
