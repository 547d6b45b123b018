using System.Text;
using System.Text.RegularExpressions;
using Vellacord.Achievements;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Online;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Services;
using Vellacord.Tests.Screens;

namespace Vellacord.Tests.Data;

/// <summary>
/// One table across the player's data files and the ways a file gets damaged (a write cut short, a
/// disk error, a hand edit): a start on a folder of good files with one of them damaged reaches the
/// song book, says which file did not read, keeps it aside, and every other file still reads whole.
/// </summary>
[Collection("Statics")]
public sealed partial class DamagedFilesTests : IDisposable
{
    const string Twinkle = "Twinkle, Twinkle, Little Star";

    // What a player has after a few plays: each file read by the start or by the screens that use it.
    static readonly Dictionary<string, string> Good = new()
    {
        ["user_profile"] = """{"fbID":null,"userName":"Ann","linkImgAvata":null,"exp":145,"achievementsCollection":[{"ID":1,"Name":"First Steps","Description":"Finish your first song.","IsUnlocked":false,"Requirement":"PlaySongCollected","CollectedRequirementsCount":1,"NumberOfRequirements":1,"RubyReward":5}],"scoreOnSongDailyChallenge":0,"inventory":null}""",
        ["storemodel"] = """{"listSongs":[{"name":"London Bridge Is Falling Down","id":"london_bridge","duration":null,"price":10,"isBought":true}],"rubyBalance":37,"coinBalance":44,"version":1}""",
        ["data_song_local_bestscore"] = """[{"mySong":"Twinkle, Twinkle, Little Star","bestScore":[0,0,224,0,0,3]}]""",
        ["pendingrubies"] = "5",
        ["pianochosen"] = """{"idPiano":3,"pianoName":"Harpsichord","Decription":null,"keyBoardNumber":88,"minNote":21,"linkSample":"http://127.0.0.1/h.zip"}""",
        ["pianointrusment"] = """[{"idPiano":3,"pianoName":"Harpsichord","Decription":null,"keyBoardNumber":88,"minNote":21,"linkSample":"http://127.0.0.1/h.zip"}]""",
        ["imported_songs"] = """[{"idsong":0,"idStore":"imported/mine","namesong":"Mine","category":"My Songs"}]""",
        ["playerrank"] = """[{"idsong":"twinkle_twinkle","playerName":"Ann","linkAvatar":null,"fbID":null,"sprite":null,"score":180}]""",
        [Prefs.FileName] = """{"Sound":0,"TutorialComple":1}""",
    };

    readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    public enum Damage
    {
        Empty,
        CutShort,
        RandomBytes,
        ByteOrderMark,
        WrongTypes,
        Null,
        HugeNumbers,
        DeeplyNested,
        Folder,
    }

    public static TheoryData<string, Damage> Cases()
    {
        var data = new TheoryData<string, Damage>();
        foreach (var file in Good.Keys)
        {
            foreach (var damage in Enum.GetValues<Damage>()) data.Add(file, damage);
        }
        return data;
    }

    static byte[] Damaged(string good, Damage damage) => damage switch
    {
        Damage.Empty => [],
        Damage.CutShort => Encoding.UTF8.GetBytes(good[..(good.Length / 2)]),
        Damage.RandomBytes => RandomBytes(),
        Damage.ByteOrderMark => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(good)],
        // Each key of the wrong kind: a list where a number goes, text where a list goes, and a record for a list file.
        Damage.WrongTypes => Encoding.UTF8.GetBytes(good.StartsWith('[')
            ? """{"mySong":[1],"idStore":{}}"""
            : good.StartsWith('{') ? """{"exp":[1],"listSongs":"x","rubyBalance":{},"pianoName":[2],"achievementsCollection":7}""" : "\"five\""),
        Damage.Null => "null"u8.ToArray(),
        Damage.HugeNumbers => Encoding.UTF8.GetBytes(Number().Replace(good, "123456789012345678901234567890")),
        Damage.DeeplyNested => Encoding.UTF8.GetBytes(new string('[', 100_000) + new string(']', 100_000)),
        _ => throw new ArgumentOutOfRangeException(nameof(damage)),
    };

    static byte[] RandomBytes()
    {
        var bytes = new byte[300];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    [GeneratedRegex("(?<![A-Za-z_])[0-9]+")]
    private static partial Regex Number();

    /// <summary>What the player has, as the game reads it; each file's share under its name.</summary>
    static Dictionary<string, object?> Facts() => new()
    {
        ["user_profile"] = (SharedData.GetUserProfile().Exp, AchievementsHelper.LoadAchievementsCollection("First Steps")?.CollectedRequirementsCount),
        ["storemodel"] = (StoreHelper.Instance!.GetCoinBalance(), StoreHelper.Instance.IsPurchased("london_bridge")),
        ["data_song_local_bestscore"] = SharedData.GetBestScoreInCurrentMod(Twinkle).bestScore[2],
        ["pendingrubies"] = StoreHelper.PendingRubies(),
        ["pianochosen"] = InstrumentFiles.LoadChosen()?.pianoName,
        ["imported_songs"] = string.Join(",", MidiImport.Songs().Select(s => s.namesong)),
        ["playerrank"] = ChallengeAttempts.Latest("twinkle_twinkle")?.score,
        [Prefs.FileName] = Prefs.GetInt(SoundSetting.Key, 1),
    };

    static readonly Dictionary<string, object?> GoodFacts = new()
    {
        ["user_profile"] = (145, (int?)1),
        ["storemodel"] = (44, true),
        ["data_song_local_bestscore"] = 224,
        ["pendingrubies"] = 0, // paid into the wallet by the start
        ["pianochosen"] = "Harpsichord",
        ["imported_songs"] = "Mine",
        ["playerrank"] = (int?)180,
        [Prefs.FileName] = 0,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_start_with_one_damaged_file_keeps_it_aside_and_loses_nothing_else(string file, Damage damage)
    {
        foreach (var (name, text) in Good) game.Write(name, text);
        byte[]? damaged = null;
        if (damage == Damage.Folder)
        {
            File.Delete(game.PathOf(file));
            Directory.CreateDirectory(game.PathOf(file));
        }
        else
        {
            damaged = Damaged(Good[file], damage);
            File.WriteAllBytes(game.PathOf(file), damaged);
        }

        var root = global::Vellacord.Gameplay.Vellacord.Create(game.World, ScreenNames.SplashScreen);
        ScreenRegistry.RegisterAll(root);
        // Damaged preferences lose the finished tutorial with them: the start opens the tutorial.
        game.Test.StepUntil(() => root.TopScreen is { IsShown: true, ScreenName: ScreenNames.SongBookScreen or ScreenNames.Tutorial }, maxFrames: 60 * 20);
        var facts = Facts();

        var intact = damage == Damage.ByteOrderMark;
        foreach (var (name, expected) in GoodFacts)
        {
            if (name != file || intact) Assert.True(Equals(expected, facts[name]), $"{name}: {facts[name]} instead of {expected}");
        }
        // The pending rubies reach the wallet unless they are what was damaged.
        var pendingRead = file != "pendingrubies" || intact;
        if (file != "storemodel" || intact) Assert.Equal(37 + (pendingRead ? 5 : 0), StoreHelper.Instance!.GetRubyBalance());

        var told = game.Test.Logged.Where(l => l.level >= LogLevel.Warning && l.text.Contains(file, StringComparison.Ordinal)).ToList();
        if (intact)
        {
            Assert.Empty(told);
            Assert.False(File.Exists(game.PathOf(file + DamagedData.Suffix)));
            return;
        }
        Assert.NotEmpty(told);
        if (damaged is null)
        {
            Assert.True(Directory.Exists(game.PathOf(file + DamagedData.Suffix)), "the folder in the file's place is moved aside");
            return;
        }
        Assert.Equal(damaged, File.ReadAllBytes(game.PathOf(file + DamagedData.Suffix)));
    }
}
