using System.Text;
using Newtonsoft.Json;
using Vellacord.Platform;

namespace Vellacord.Data;

/// <summary>A rectangle of the desktop in pixels: a window's or a monitor's.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public bool Overlaps(DesktopRect o, int atLeastX, int atLeastY) =>
        Math.Min(X + Width, o.X + o.Width) - Math.Max(X, o.X) >= atLeastX
        && Math.Min(Y + Height, o.Y + o.Height) - Math.Max(Y, o.Y) >= atLeastY;
}

/// <summary>Where the window was and whether it filled the screen, as stored in the data folder.</summary>
public sealed class WindowPlacement
{
    public int x;
    public int y;
    public int width;
    public int height;
    public bool fullScreen;

    [JsonIgnore]
    public DesktopRect Rect => new(x, y, width, height);

    public static WindowPlacement Of(DesktopRect r, bool fullScreen) =>
        new() { x = r.X, y = r.Y, width = r.Width, height = r.Height, fullScreen = fullScreen };
}

/// <summary>
/// The window's size and position across runs: stored in the data folder's "window.json" (written
/// whole through a temporary file, as every data file), and put back only where a monitor shows it.
/// </summary>
public static class WindowPlacementStore
{
    public const string FileName = "window.json";

    /// <summary>The largest window side taken from the file; anything beyond is not a size this game wrote.</summary>
    const int MostPixels = 16384;

    // Enough of the window's top strip on a monitor to catch it with the mouse and drag it back.
    const int GripHeight = 32;
    const int GripWidth = 120;

    /// <summary>The stored placement; null when none is stored or the file is damaged (said in the log).</summary>
    public static WindowPlacement? Load()
    {
        byte[]? bytes;
        try
        {
            bytes = FileUtilities.LoadFile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (bytes is null) return null;
        WindowPlacement? stored;
        try
        {
            stored = JsonConvert.DeserializeObject<WindowPlacement>(Encoding.UTF8.GetString(bytes));
        }
        catch (JsonException e)
        {
            Log.Warning($"\"{FileName}\" did not read ({e.Message}); the window opens at its default place");
            return null;
        }
        if (stored is null || stored.width is <= 0 or > MostPixels || stored.height is <= 0 or > MostPixels)
        {
            Log.Warning($"\"{FileName}\" holds no window size; the window opens at its default place");
            return null;
        }
        return stored;
    }

    public static void Save(WindowPlacement placement)
    {
        try
        {
            FileUtilities.SaveFile(Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(placement)), FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said in the log by the write; a window place is not worth stopping for.
        }
    }

    /// <summary>
    /// Where to open the window: the stored rectangle, no larger than the monitor it is on and no
    /// smaller than <paramref name="minimum"/>, when its top strip shows on a monitor; else null,
    /// the default centred window (with a log line saying why).
    /// </summary>
    public static DesktopRect? Restore(WindowPlacement? stored, IReadOnlyList<DesktopRect> monitors, (int Width, int Height) minimum)
    {
        if (stored is null) return null;
        var r = stored.Rect;
        var grip = new DesktopRect(r.X, r.Y, r.Width, Math.Min(GripHeight, r.Height));
        foreach (var m in monitors)
        {
            if (!grip.Overlaps(m, Math.Min(GripWidth, r.Width), Math.Min(GripHeight / 2, r.Height))) continue;
            var width = Math.Clamp(r.Width, Math.Min(minimum.Width, m.Width), Math.Max(m.Width, minimum.Width));
            var height = Math.Clamp(r.Height, Math.Min(minimum.Height, m.Height), Math.Max(m.Height, minimum.Height));
            return r with { Width = width, Height = height };
        }
        Log.Info($"The stored window place ({r.X}, {r.Y}, {r.Width}×{r.Height}) is on no monitor; the window opens centred");
        return null;
    }
}
