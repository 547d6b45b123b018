using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vellacord.Tools.SongCompiler;

/// <summary>The shipped JSON files as the compiler writes them: indented, titles' letters kept as they are, a final newline.</summary>
static class JsonFile
{
    public static byte[] Write(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var json = new Utf8JsonWriter(stream, options))
        {
            write(json);
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
