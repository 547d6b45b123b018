/*
 * Checks how Assets turns resource names into files: reading, finding a missing extension,
 * listing, and refusing names that lead out of its root. The constructor builds a small tree in a
 * temporary folder, points the static Assets.Root at it and collects log entries; Dispose resets
 * both statics and deletes the tree.
 */
using System.Text;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public sealed class AssetsTests : IDisposable
{
    /// <summary>
    /// Holds both the asset root and a file beside it, so names that climb out of the root point at
    /// something that really exists.
    /// </summary>
    readonly string outer = Directory.CreateTempSubdirectory("vellacord-assets-").FullName;
    readonly string root;
    readonly List<(LogLevel Level, string Message)> log = new();

    public AssetsTests()
    {
        root = Path.Combine(outer, "assets");
        // Starts with a UTF-8 byte order mark, which ReadText must leave out of the text it
        // returns.
        Write("data/songs.json", Encoding.UTF8.GetPreamble().Concat("[{\"id\":1}]"u8.ToArray()).ToArray());
        Write("midis/twinkle.mid", new byte[] { 0x4D, 0x54, 0x68, 0x64 });
        // Written before 60.ogg, so a listing in creation order would not pass for a sorted one.
        Write("GrandPiano/61.ogg", new byte[] { 2 });
        Write("GrandPiano/60.ogg", new byte[] { 1 });
        Write("GrandPiano/extra/a.ogg", new byte[] { 3 });
        Write("1", new byte[] { 9 });
        File.WriteAllText(Path.Combine(outer, "secret.txt"), "outside");
        Assets.Root = root;
        Log.WriteToStandardError = false;
        Log.Sink = (level, message) => log.Add((level, message));
    }

    public void Dispose()
    {
        Assets.Reset();
        Log.Reset();
        Directory.Delete(outer, recursive: true);
    }

    void Write(string name, byte[] content)
    {
        var path = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    [Fact]
    public void ReadsShippedFilesByResourceName()
    {
        Assert.Equal("[{\"id\":1}]", Assets.ReadText("data/songs.json"));
        Assert.Equal(new byte[] { 1 }, Assets.ReadBytes("GrandPiano/60.ogg"));
        Assert.Equal(new byte[] { 9 }, Assets.ReadBytes("1"));
        Assert.Equal(Path.Combine(root, "GrandPiano", "60.ogg"), Assets.PathOf("GrandPiano/60.ogg"));
    }

    [Fact]
    public void ABareNameFindsTheFileWithAnExtension()
    {
        Assert.True(Assets.Exists("midis/twinkle"));
        Assert.Equal(new byte[] { 0x4D, 0x54, 0x68, 0x64 }, Assets.ReadBytes("midis/twinkle"));
        Assert.Equal(Path.Combine(root, "midis", "twinkle.mid"), Assets.PathOf("midis/twinkle"));
        // The search for an extension is only for bare names: with ".ogg" given, the existing .mid
        // file is not used instead.
        Assert.Null(Assets.ReadBytes("midis/twinkle.ogg"));
    }

    [Theory]
    [InlineData("midis/nothing")]
    [InlineData("nowhere/songs.json")]
    [InlineData("GrandPiano")]
    [InlineData("midis/")]
    public void AMissingResourceIsNullWithoutAnError(string name)
    {
        // A folder name, with or without a trailing slash, counts as missing just as an absent
        // file does.
        Assert.False(Assets.Exists(name));
        Assert.Null(Assets.ReadText(name));
        Assert.Null(Assets.ReadBytes(name));
        Assert.DoesNotContain(log, entry => entry.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("data/../../secret.txt")]
    [InlineData("data\\..\\..\\secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("C:/Windows/win.ini")]
    public void ANameLeavingTheRootIsRefused(string name)
    {
        Assert.False(Assets.Exists(name));
        Assert.Null(Assets.ReadText(name));
        Assert.Null(Assets.ReadBytes(name));
        // A refused name gives an empty path, not null, and leaves a warning. That warning sets it
        // apart from a name that is merely missing.
        Assert.Equal(string.Empty, Assets.PathOf(name));
        Assert.Contains(log, entry => entry.Level == LogLevel.Warning && entry.Message.Contains("Refused"));
    }

    [Fact]
    public void AnAbsolutePathInsideTheRootIsRefusedToo()
    {
        // This file exists inside the root and reads well as "1"; the absolute form alone is
        // enough for refusal.
        Assert.Null(Assets.ReadBytes(Path.Combine(root, "1")));
        Assert.Null(Assets.ReadText(Path.Combine(outer, "secret.txt")));
    }

    [Fact]
    public void ListsResourceNamesInOrder()
    {
        Assert.Equal(new[] { "GrandPiano/60.ogg", "GrandPiano/61.ogg" }, Assets.List("GrandPiano"));
        Assert.Equal(new[] { "GrandPiano/60.ogg", "GrandPiano/61.ogg", "GrandPiano/extra/a.ogg" }, Assets.List("GrandPiano/", recursive: true));
        // An empty name lists the root, although reading it is refused. Only files appear, so the
        // root's folders are left out.
        Assert.Equal(new[] { "1" }, Assets.List(""));
        Assert.Empty(Assets.List("nowhere"));
        Assert.Empty(Assets.List(".."));
        Assert.Empty(Assets.List(outer));
    }

    [Fact]
    public void TheDefaultRootIsAnAssetsFolderAtOrAboveTheProgram()
    {
        // Drops the root set by the constructor, so that the next read has to search for the
        // default one.
        Assets.Reset();

        var found = Assets.Root;

        Assert.Equal("assets", Path.GetFileName(found));
        Assert.True(Directory.Exists(found));
        // The folder holding "assets" must be a prefix of the program's path, which places it at
        // or above the program.
        Assert.StartsWith(Path.GetDirectoryName(found)!, AppContext.BaseDirectory);
    }
}
