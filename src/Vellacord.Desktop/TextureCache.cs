using Raylib_cs;
using Vellacord.Platform;

namespace Vellacord.Desktop;

/// <summary>Pictures by resource name or file path, loaded on first use; a missing one is reported once.</summary>
sealed class TextureCache : IDisposable
{
    sealed record Entry(Texture2D? Texture, bool FileMissing);

    readonly Dictionary<(string, bool), Entry> textures = new();

    /// <summary>The texture, or null when it cannot be loaded (the caller draws the shape instead).</summary>
    public Texture2D? Get(string name, bool isFile)
    {
        var key = (name, isFile);
        if (textures.TryGetValue(key, out var known))
        {
            // A downloaded picture may arrive after it was first asked for.
            if (!(known.FileMissing && isFile && File.Exists(name))) return known.Texture;
        }
        var path = isFile ? name : Assets.PathOf(name);
        var exists = path.Length > 0 && File.Exists(path);
        Texture2D? texture = null;
        if (exists)
        {
            var t = LoadTexture(path);
            if (Raylib.IsTextureValid(t))
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                texture = t;
            }
        }
        if (texture is null && known is null)
        {
            Log.Warning(exists
                ? $"Picture \"{name}\" at {path} could not be decoded; drawing its shape instead"
                : $"Picture \"{name}\" is missing{(path.Length > 0 ? $" ({path})" : "")}; drawing its shape instead");
        }
        textures[key] = new Entry(texture, !exists);
        return texture;
    }

    // Downloaded pictures (achievement icons) are stored under bare names; their first bytes tell the kind.
    static Texture2D LoadTexture(string path)
    {
        if (Path.HasExtension(path)) return Raylib.LoadTexture(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        var kind = bytes is [0x89, 0x50, 0x4E, 0x47, ..] ? ".png" : bytes is [0xFF, 0xD8, 0xFF, ..] ? ".jpg" : null;
        if (kind is null) return default;
        var image = Raylib.LoadImageFromMemory(kind, bytes);
        if (!Raylib.IsImageValid(image)) return default;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }

    public void Dispose()
    {
        foreach (var e in textures.Values)
        {
            if (e.Texture is { } tex) Raylib.UnloadTexture(tex);
        }
        textures.Clear();
    }
}
