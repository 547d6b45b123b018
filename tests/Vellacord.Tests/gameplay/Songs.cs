using Vellacord.Tests.Platform;

namespace Vellacord.Tests.Gameplay;

/// <summary>Small songs for play tests, at 120 beats per minute and 480 ticks per quarter note (a beat is 0.5 s).</summary>
static class Songs
{
    /// <summary>Chords (or single notes) one beat apart, the first on the first beat.</summary>
    public static byte[] Chords(params int[][] chords) => SmfBuilder.OneTrack(t =>
    {
        for (var i = 0; i < chords.Length; i++)
        {
            var start = 480L * (i + 1);
            foreach (var key in chords[i]) t.On(start, key);
            foreach (var key in chords[i]) t.Off(start + 240, key);
        }
    });

    public static byte[] Singles(params int[] keys) => Chords(keys.Select(k => new[] { k }).ToArray());

    /// <summary>The same note <paramref name="count"/> times, each a beat after the last, with a low and high key first so notes spread.</summary>
    public static byte[] Repeated(int count, int key = 60) => Chords(
        new[] { new[] { 48, 72 } }.Concat(Enumerable.Repeat(new[] { key }, count)).ToArray());
}
