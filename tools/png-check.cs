// Checks that screenshots are real pictures, not blank windows: dotnet run tools/png-check.cs FILE.png...
// A picture passes when it decodes, has the size asked for (--size WxH) if any, and at least 1% of
// its pixels differ from its most common colour. Prints one line per file; exits 1 if any fails.
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

var files = new List<string>();
(int w, int h)? expected = null;
for (var i = 0; i < args.Length; i++)
{
    // The increment inside the index consumes the value as well, so "640x480" is never added to
    // the file list.
    if (args[i] == "--size" && i + 1 < args.Length)
    {
        var parts = args[++i].Split('x');
        expected = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }
    else files.Add(args[i]);
}

var failed = 0;
foreach (var file in files)
{
    var (ok, message) = Check(file, expected);
    Console.WriteLine($"{(ok ? "ok" : "FAIL")} {file}: {message}");
    if (!ok) failed++;
}
// An empty file list also exits 1, so a run that checked nothing cannot count as a pass.
return failed == 0 && files.Count > 0 ? 0 : 1;

static (bool ok, string message) Check(string file, (int w, int h)? expected)
{
    byte[] bytes;
    try
    {
        bytes = File.ReadAllBytes(file);
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        return (false, ex.Message);
    }
    byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    // 33 bytes are the 8-byte signature plus a whole IHDR chunk: 4 length, 4 type, 13 data and 4
    // checksum.
    if (bytes.Length < 33 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) return (false, "not a PNG file");
    int width = 0, height = 0, depth = 0, colourType = 0, interlace = 0;
    // The IDAT chunks hold one zlib stream cut at arbitrary points, so they are joined here before
    // any inflating.
    var idat = new MemoryStream();
    for (var at = 8; at + 8 <= bytes.Length;)
    {
        var length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
        var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
        if (at + 12 + length > bytes.Length) return (false, $"chunk {type} runs past the end of the file");
        var data = bytes.AsSpan(at + 8, length);
        if (type == "IHDR")
        {
            width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
            height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
            (depth, colourType, interlace) = (data[8], data[9], data[12]);
        }
        else if (type == "IDAT") idat.Write(data);
        else if (type == "IEND") break;
        at += 12 + length;
    }
    // Palette images (type 3) fall to 0 channels and are refused below, because their bytes are
    // indexes, not colours.
    var channels = colourType switch { 6 => 4, 2 => 3, 4 => 2, 0 => 1, _ => 0 };
    if (depth != 8 || channels == 0 || interlace != 0) return (false, $"unsupported PNG (depth {depth}, colour type {colourType}, interlace {interlace})");
    if (expected is { } e && (e.w != width || e.h != height)) return (false, $"{width}x{height}, expected {e.w}x{e.h}");

    var stride = width * channels;
    // Each row carries a filter byte in front: a 2x2 RGB image has a stride of 6 and needs (6 + 1)
    // * 2 = 14 bytes.
    var raw = new byte[(stride + 1) * height];
    idat.Position = 0;
    using (var z = new ZLibStream(idat, CompressionMode.Decompress))
    {
        var read = 0;
        // A single Read may return less than asked, so it repeats until the buffer is full or the
        // stream ends.
        for (int n; read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0;) read += n;
        if (read < raw.Length) return (false, "image data is cut short");
    }
    var pixels = new byte[stride * height];
    for (var y = 0; y < height; y++)
    {
        var filter = raw[y * (stride + 1)];
        for (var x = 0; x < stride; x++)
        {
            // Filters work on the same channel of the neighbouring pixel, hence a step back of a
            // whole pixel; neighbours outside the image count as 0.
            int a = x >= channels ? pixels[y * stride + x - channels] : 0;
            int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
            int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
            int v = raw[y * (stride + 1) + 1 + x];
            // Filter 4 picks the neighbour nearest to this estimate, ties going to a, then b. With
            // a=10, b=20, c=12, p is 18, the distances are 8, 2 and 6, and b is added.
            var p = a + b - c;
            var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
            v += filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                _ => 0,
            };
            // The cast wraps modulo 256 as the filters require: 200 + 100 is stored as 44.
            pixels[y * stride + x] = (byte)v;
        }
    }
    var counts = new Dictionary<int, int>();
    for (var i = 0; i < width * height; i++)
    {
        var key = 0;
        // Packs up to three channels into one number, leaving out the alpha of RGBA: 255, 128, 0
        // becomes 16744448.
        for (var k = 0; k < Math.Min(3, channels); k++) key = key << 8 | pixels[i * channels + k];
        counts[key] = counts.GetValueOrDefault(key) + 1;
    }
    var common = counts.Values.Max();
    // With 9,950 of 10,000 pixels alike this gives 0.005, below the 0.01 limit, so the picture is
    // reported blank.
    var differing = 1.0 - (double)common / (width * height);
    var summary = $"{width}x{height}, {counts.Count} colours, {differing:P1} away from the most common";
    return (differing >= 0.01, differing >= 0.01 ? summary : summary + " (blank)");
}
