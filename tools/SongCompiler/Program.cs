using Vellacord.Tools.SongCompiler;

// Usage: SongCompiler [--check] [--root DIR]
//   writes assets/midis, assets/tutorial and assets/data/songs.json from tools/songs and prints the
//   song table; with --check writes nothing and fails when a shipped file differs from its source.
var check = args.Contains("--check");
var rootIndex = Array.IndexOf(args, "--root");
var root = rootIndex >= 0 && rootIndex + 1 < args.Length
    ? Path.GetFullPath(args[rootIndex + 1])
    : Compiler.FindRepositoryRoot(Directory.GetCurrentDirectory());

var result = Compiler.CompileAll(root);
if (result.Errors.Count > 0)
{
    foreach (var error in result.Errors)
        Console.Error.WriteLine(error);
    Console.Error.WriteLine($"{result.Errors.Count} problem(s); nothing written.");
    return 1;
}

var stale = 0;
foreach (var (path, bytes) in result.Outputs())
{
    var full = Path.Combine(root, path);
    var same = File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes);
    if (same)
        continue;
    if (check)
    {
        Console.Error.WriteLine($"{path} is not what its source compiles to");
        stale++;
        continue;
    }
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    File.WriteAllBytes(full, bytes);
    Console.WriteLine($"wrote {path}");
}

Console.WriteLine();
Console.Write(Compiler.Table(result));
Console.WriteLine();
Console.Write(Compiler.FactsTable(result));
Console.WriteLine();
Console.WriteLine($"{result.Songs.Count} songs, {result.Lessons.Count} lessons.");
return stale == 0 ? 0 : 1;
