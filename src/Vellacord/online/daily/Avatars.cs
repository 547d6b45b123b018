using System.Security.Cryptography;
using System.Text;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Online;

/// <summary>
/// Players' pictures from the backend's picture path, fetched lazily per record and kept in the data
/// folder under a name made from a hash of the id, never from the id itself.
/// </summary>
public static class Avatars
{
    public const float Timeout = 15f;

    // A square picture of a hundred pixels is a few KB; more is not an avatar.
    const long MaxPictureBytes = 1 << 20;

    const string Folder = "avatars";

    /// <summary>The data-folder path an id's picture is kept at.</summary>
    public static string PathOf(string fbId)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(fbId)))[..32];
        return Path.Combine(DataFolder.Path, Folder, hash + ".png");
    }

    /// <summary>
    /// Gives <paramref name="done"/> the picture file of <paramref name="fbId"/>: at once when kept,
    /// else after a download. A failure is logged and nothing is called.
    /// </summary>
    public static void Fetch(string? fbId, Action<string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (string.IsNullOrWhiteSpace(fbId)) return;
        var path = PathOf(fbId);
        if (File.Exists(path))
        {
            done(path);
            return;
        }
        if (ParseManager.AvatarAddress(fbId) is not { } url) return;
        AssetDownloader.Instance.DownloadAsset(url, error => Log.Warning($"Avatar not downloaded: {error}"), request =>
        {
            var bytes = request.Bytes;
            if (bytes is null || !IsPicture(bytes))
            {
                Log.Warning("Avatar not shown: the server sent no picture");
                return;
            }
            try
            {
                // Whole or not at all: a picture cut short by a kill would be kept and never fetched again.
                FileUtilities.SaveFile(bytes, path, isAbsolutePath: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Avatar not kept: {e.Message}");
                return;
            }
            done(path);
        }, null, Timeout, MaxPictureBytes);
    }

    // PNG or JPEG, by their first bytes: anything else is not drawn.
    static bool IsPicture(byte[] b) =>
        (b.Length > 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        || (b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);
}
