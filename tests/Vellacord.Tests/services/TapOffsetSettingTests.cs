/*
 * Checks that the tap offset is written to the preferences file when stored, survives a new run,
 * and is held within its range. A value too large is cut down when stored but discarded when read
 * from the file.
 */
using Vellacord.Platform;
using Vellacord.Services;
using Vellacord.Tests.Screens;

namespace Vellacord.Tests.Services;

[Collection("Statics")]
public sealed class TapOffsetSettingTests : IDisposable
{
    readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_stored_offset_is_on_disk_at_once_and_read_back_after_a_restart()
    {
        Assert.Equal(0, TapOffsetSetting.Ms);
        TapOffsetSetting.Store(-37);
        Assert.Contains("\"TapOffsetMs\":-37", game.Read(Prefs.FileName), StringComparison.Ordinal);

        game.NewRun();
        Assert.Equal(-37, TapOffsetSetting.Ms);
        // Beyond what a measurement can give, it is kept within range.
        TapOffsetSetting.Store(1000);
        Assert.Equal(TapOffsetSetting.MaxMs, TapOffsetSetting.Ms);
    }

    [Theory]
    [InlineData(5000)]
    [InlineData(-301)]
    [InlineData(int.MinValue)]
    public void A_damaged_offset_counts_as_zero_with_a_warning_and_leaves_the_other_preferences(int stored)
    {
        // Writes the file directly, past the limit applied by Store, so that an out-of-range value
        // is there to read. int.MinValue is the hard case, having no positive counterpart in an
        // int.
        game.Write(Prefs.FileName, $"{{\"Sound\":0,\"TapOffsetMs\":{stored}}}");

        Assert.Equal(0, TapOffsetSetting.Ms);
        Assert.Contains(game.Test.Warnings, w => w.Contains("tap offset", StringComparison.Ordinal));
        Assert.False(SoundSetting.IsOn);
        // Dropped, so it is told once and saved away.
        Assert.False(Prefs.HasKey(TapOffsetSetting.Key));
        Assert.Equal(0, TapOffsetSetting.Ms);
        // The first read removed the key, so the second finds nothing to warn about.
        Assert.Single(game.Test.Warnings, w => w.Contains("tap offset", StringComparison.Ordinal));
    }
}
