using Vellacord.Gameplay;
using Vellacord.Online;
using Vellacord.Screens;

namespace Vellacord.Tests.Online;

/// <summary>The backend's song table is the game's own computation over the shipped songs.</summary>
public class FullResultTableTests
{
    [Fact]
    public void The_backends_table_is_current_with_the_shipped_songs()
    {
        var assets = Path.GetDirectoryName(Path.GetDirectoryName(ChallengeTests.RepoFile("assets/data/songs.json")))!;
        var table = File.ReadAllText(ChallengeTests.RepoFile("backend/data/songs.json"));
        Assert.True(FullResultTable.Build(assets) == table,
            "backend/data/songs.json is out of date with the shipped songs: run `dotnet run tools/fullresult.cs`");
    }

    [Theory]
    [InlineData(5, Rank.Hard, 20)]
    [InlineData(10, Rank.Easy, 21)] // the 10th combo brings the first bonus
    [InlineData(20, Rank.Medium, 9 * 3 + 10 * 4 + 5)]
    [InlineData(100, Rank.Medium, 523)] // the result screen's base exactly, from 30 combos on
    public void The_best_score_is_every_combo_played_well_in_one_run(int combos, Rank mode, int best)
    {
        Assert.Equal(best, ChallengeLimits.BestScore(combos, mode));
        if (combos >= 30) Assert.Equal(ResultRules.Base(combos, (int)mode), best);
        Assert.True(best >= ResultRules.TotalScore(combos, (int)mode, 0));
    }

    [Fact]
    public void A_songs_limits_follow_its_combos_and_their_times()
    {
        // Three chords and a single note a beat apart: four combos over 1.5 s.
        var midi = Gameplay.Songs.Chords(new[] { 60, 64 }, new[] { 62 }, new[] { 60, 64, 67, 71, 72 }, new[] { 65 });
        var limits = ChallengeLimits.Of(midi);
        Assert.Equal(4, limits.Combos);
        Assert.Equal(16, limits.MaxScore[Rank.Hard]);
        Assert.Equal((int)ResultRules.TotalScore(4, (int)Rank.Hard, 0), limits.FullResult[Rank.Hard]);
        Assert.Equal(1.3, limits.MinSeconds, 3);
    }
}
