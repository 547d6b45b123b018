namespace Vellacord.Platform;

/// <summary>A key going down (velocity above 0) or up on a MIDI keyboard.</summary>
public readonly record struct MidiKeyEvent(int Channel, int Key, int Velocity)
{
    public bool IsDown => Velocity > 0;
}

/// <summary>
/// Turns the bytes of a live MIDI stream (a raw device or a pipe) into key events, one byte at a
/// time, so reads of any size and position can be fed in. Handles running status, real-time bytes
/// (clock, active sensing) arriving in the middle of a message, system exclusive blocks, and data
/// bytes with no status before them (skipped until the next status byte).
/// </summary>
public sealed class MidiStreamParser
{
    int status;
    int expected;
    int count;
    int data0;
    bool inSysEx;

    /// <summary>Feeds one byte; returns true and the event when it completes a note message.</summary>
    public bool Feed(byte b, out MidiKeyEvent key)
    {
        key = default;
        // Real-time bytes may sit anywhere, even inside another message, and change nothing.
        if (b >= 0xF8) return false;
        if (b >= 0x80)
        {
            if (b == 0xF0)
            {
                inSysEx = true;
                status = 0;
                return false;
            }
            inSysEx = false;
            if (b >= 0xF0)
            {
                // System common messages cancel running status; their data bytes are skipped.
                status = 0;
                return false;
            }
            status = b;
            expected = (b & 0xF0) is 0xC0 or 0xD0 ? 1 : 2;
            count = 0;
            return false;
        }
        if (inSysEx || status == 0) return false;
        if (count == 0) data0 = b;
        count++;
        if (count < expected) return false;
        // Running status: the next data bytes repeat the last voice message.
        count = 0;
        var kind = status & 0xF0;
        var channel = status & 0x0F;
        switch (kind)
        {
            case 0x90:
                key = new MidiKeyEvent(channel, data0, b);
                return true;
            case 0x80:
                key = new MidiKeyEvent(channel, data0, 0);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Every key event completed by <paramref name="bytes"/>, in order.</summary>
    public void Feed(ReadOnlySpan<byte> bytes, List<MidiKeyEvent> into)
    {
        foreach (var b in bytes)
        {
            if (Feed(b, out var key)) into.Add(key);
        }
    }
}
