// Writes backend/data/songs.json, the backend's table of every shipped song's limits (combos, full
// result and highest score per mode, shortest play), computed by the game's own rules:
//   dotnet run tools/fullresult.cs
// Run it again whenever a song or the catalogue changes; a test checks that the table is current.
#:project ../src/Vellacord/Vellacord.csproj
using Newtonsoft.Json;
using Vellacord.Online;

var root = Path.GetFullPath(Path.Combine(AppContext.GetData("EntryPointFileDirectoryPath") as string ?? ".", ".."));
if (!Directory.Exists(Path.Combine(root, "assets", "midis"))) root = Directory.GetCurrentDirectory();
var output = Path.Combine(root, "backend", "data", "songs.json");
var json = FullResultTable.Build(Path.Combine(root, "assets"));
Directory.CreateDirectory(Path.GetDirectoryName(output)!);
File.WriteAllText(output, json);
Console.WriteLine($"Wrote {output}");
