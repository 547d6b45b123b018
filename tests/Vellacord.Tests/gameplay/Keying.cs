using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Gameplay;

/// <summary>
/// Fingers going down on a chord one after the other, as keys on the keyboard lanes do: each frame
/// lists every finger on the screen in id order, as the host does.
/// </summary>
static class Keying
{
    /// <summary>
    /// Frames in which the fingers <paramref name="ids"/> (at <paramref name="at"/>) go down in
    /// <paramref name="order"/>, one a frame: held, each stays down until all are down; as a roll,
    /// each is lifted in the frame the next goes down. The last frame lifts whatever is left.
    /// </summary>
    public static List<InputFrame> Frames(int[] ids, Vector2[] at, int[] order, bool roll)
    {
        var frames = new List<InputFrame>();
        var down = new SortedDictionary<int, Vector2>();
        foreach (var index in order)
        {
            var frame = new SortedDictionary<int, Touch>();
            foreach (var (id, p) in down) frame[id] = new Touch(id, TouchPhase.Stationary, p);
            if (roll)
            {
                foreach (var (id, p) in down) frame[id] = new Touch(id, TouchPhase.Ended, p);
                down.Clear();
            }
            frame[ids[index]] = new Touch(ids[index], TouchPhase.Began, at[index]);
            down[ids[index]] = at[index];
            frames.Add(new InputFrame { Touches = frame.Values.ToList() });
        }
        frames.Add(new InputFrame { Touches = down.Select(d => new Touch(d.Key, TouchPhase.Ended, d.Value)).ToList() });
        return frames;
    }

    /// <summary>Every order of 0 … n − 1.</summary>
    public static IEnumerable<int[]> Orders(int n)
    {
        if (n == 1)
        {
            yield return new[] { 0 };
            yield break;
        }
        foreach (var rest in Orders(n - 1))
        {
            for (var at = 0; at < n; at++)
            {
                var order = rest.ToList();
                order.Insert(at, n - 1);
                yield return order.ToArray();
            }
        }
    }
}
