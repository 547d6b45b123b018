/*
 * Checks where the achievements controller gets its list: from the definitions joined with saved
 * progress when there is network, and from the stored file when there is none or the definitions
 * cannot be read. Tests first put the stored file, the profile or the network flag in place,
 * because the list is built in the controller's first frames. They then take a controller from
 * f.Controller, or call AchievementsControler.Create and step the world by hand where the frame
 * matters. The outcome is read back through GetAch, LoadAchievement and the errors gathered by the
 * fixture.
 */
using Vellacord.Achievements;
using Vellacord.Data;
using static Vellacord.Achievements.RequirementType;
using static Vellacord.Tests.Achievements.AchievementFixture;

namespace Vellacord.Tests.Achievements;

/// <summary>
/// The controller instance, the file hooks and the writer are static, so classes of this collection
/// must not run side by side; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("Statics")]
public sealed class ListBuildingTests : IDisposable
{
    readonly AchievementFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_first_start_with_network_builds_the_shipped_list_one_frame_later_and_writes_the_file()
    {
        var c = AchievementsControler.Create(f.World);
        f.World.Step(f.Test.Loop.Step);
        // The first step leaves the list empty and the second one fills it, so code that reads
        // GetAch in the frame of creation has to cope with an empty list.
        Assert.Empty(c.GetAch());

        f.World.Step(f.Test.Loop.Step);

        var list = c.GetAch();
        Assert.Equal(14, list.Count);
        Assert.Equal(Enumerable.Range(1, 14), list.Select(a => a.ID));
        Assert.All(list, a => Assert.Equal(0, a.CollectedRequirementsCount));
        Assert.All(list, a => Assert.False(a.IsUnlocked));
        // Null is the enum member brought in by the static using, not the null reference: every
        // shipped requirement text must parse to a real type.
        Assert.DoesNotContain(list, a => a.Requirement == Null);
        var file = AchievementsHelper.LoadAchievement();
        Assert.NotNull(file);
        Assert.Equal(list.Select(a => a.Name), file!.Select(a => a.Name));
        // Building the list writes only the achievements file; a profile appears once there is
        // progress to save.
        Assert.False(FileUtilities.IsFileExist(SharedData.userInLocal));
    }

    [Fact]
    public void With_the_writer_beside_the_frame_the_list_is_built_without_waiting_for_the_disk()
    {
        DataWriter.Start();
        // The writer stops after a file written first, so the list's file waits behind it.
        using var release = new ManualResetEventSlim();
        // The hook below runs on whichever thread wrote the file, so the test's own thread is
        // remembered and let through; blocking it would stop the test before it reaches
        // release.Set().
        var window = Environment.CurrentManagedThreadId;
        FileUtilities.AfterWrite = _ =>
        {
            if (Environment.CurrentManagedThreadId != window) release.Wait(TimeSpan.FromSeconds(10));
        };
        DataBatch.RunLater(() => FileUtilities.SaveFile([1], "first"), _ => Assert.Fail("nothing fails"));

        var c = f.Controller();

        var path = FileUtilities.GetWritablePath(AchievementsHelper.achievementsFileName);
        Assert.False(File.Exists(path));
        // The file is not on the disk yet, but loading already returns the new list, so a read has
        // to see writes that are still queued.
        Assert.Equal(c.GetAch().Select(a => a.Name), AchievementsHelper.LoadAchievement()!.Select(a => a.Name));
        // The writer must be let go before the flush, which otherwise would wait for a thread that
        // is itself waiting.
        release.Set();
        Assert.True(DataWriter.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(GenericSaveLoad.ParseObjectToJson(c.GetAch()), File.ReadAllText(path));
    }

    /// <summary>
    /// Saved progress is looked up by the name's exact spelling. "Kept" takes its count of 4 and
    /// the claimed state from the profile, but its target of 10, not 99, from the definition. "Old
    /// Name" matches nothing, so its 7 is dropped, and "cased" does not match "Cased", which starts
    /// at 0.
    /// </summary>
    [Fact]
    public void Progress_is_joined_by_exact_name_while_texts_and_targets_come_from_the_definitions()
    {
        SaveProfileCollection(
            Ach("Kept", PlaySongCollected, 4, 99, claimed: true),
            Ach("Old Name", PlaySongCollected, 7, 10),
            Ach("cased", PlaySongCollected, 3, 10));
        var c = f.Controller(Definitions(
            Definition(1, "Kept", "PlaySongCollected", 10, ruby: 30),
            Definition(2, "New Name", "PlaySongCollected", 10),
            Definition(3, "Cased", "playsongcollected", 10, unlocked: true)));

        var (kept, renamed, cased) = (c.GetAch()[0], c.GetAch()[1], c.GetAch()[2]);
        Assert.Equal((4, true, 10, 30), (kept.CollectedRequirementsCount, kept.IsUnlocked, kept.NumberOfRequirements, kept.RubyReward));
        Assert.Equal((0, false), (renamed.CollectedRequirementsCount, renamed.IsUnlocked));
        // Without a saved match the unlocked state comes from the definition. The requirement
        // text, unlike the name, is matched without regard to case.
        Assert.Equal((0, true, PlaySongCollected), (cased.CollectedRequirementsCount, cased.IsUnlocked, cased.Requirement));
        Assert.Equal(3, c.GetAch().Count);
    }

    [Fact]
    public void An_unknown_requirement_becomes_Null_and_the_other_definitions_are_read()
    {
        f.Test.ExpectError("is no requirement type");
        var c = f.Controller(Definitions(
            Definition(1, "Typo", "PlaySongsCollected", 1),
            """{"id":2,"name":"Number","description":"d","requirement":1,"isunlocked":false,"numberofrequirements":1,"rubyreward":1}""",
            Definition(3, "Fine", "_3StarInASong", 1)));

        Assert.Equal(new[] { Null, Null, _3StarInASong }, c.GetAch().Select(a => a.Requirement));
        // Two errors for three definitions: a misspelled text and a number in place of a text are
        // each reported, and neither stops the reading.
        Assert.Equal(2, f.Test.Errors.Count(e => e.Contains("no requirement type")));
        Assert.NotNull(AchievementsHelper.LoadAchievement());
    }

    /// <summary>
    /// A missing key is treated more strictly than an unknown value: reading ends at that
    /// definition, the ones before it stay in the list, and the shortened list is not written over
    /// the stored one.
    /// </summary>
    [Fact]
    public void A_definition_without_a_key_stops_the_list_there_and_leaves_the_file_alone()
    {
        f.Test.ExpectError("has no \"numberofrequirements\"");
        AchievementsHelper.SaveAchievement([Ach("Stored", PlaySongCollected, 2, 5)]);
        var c = f.Controller(Definitions(
            Definition(1, "First", "PlaySongCollected", 1),
            """{"id":2,"name":"No target","description":"d","requirement":"PlaySongCollected","isunlocked":false,"rubyreward":1}""",
            Definition(3, "Never read", "PlaySongCollected", 1)));

        Assert.Equal(new[] { "First" }, c.GetAch().Select(a => a.Name));
        Assert.Contains(f.Test.Errors, e => e.Contains("\"numberofrequirements\""));
        Assert.Equal("Stored", AchievementsHelper.LoadAchievement()!.Single().Name);
    }

    [Fact]
    public void Numbers_are_truncated_toward_zero_and_values_of_another_type_read_as_nothing()
    {
        var c = f.Controller(Definitions(
            """{"id":2.9,"name":5,"description":null,"requirement":"PlaySongCollected","isunlocked":"yes","numberofrequirements":-1.5,"rubyreward":"10"}"""));

        var a = c.GetAch().Single();
        // 2.9 becomes 2 and -1.5 becomes -1, where rounding down would give -2. The text "10" is
        // not converted to a number but reads as 0, and "yes" reads as false.
        Assert.Equal((2, null, null, false, -1, 0), (a.ID, a.Name, a.Description, a.IsUnlocked, a.NumberOfRequirements, a.RubyReward));
    }

    [Fact]
    public void Without_network_the_stored_list_shows_the_newer_counts_of_the_profile_at_once()
    {
        f.Online = false;
        AchievementsHelper.SaveAchievement([Ach("Songs", PlaySongCollected, 1, 10), Ach("Hard", DifficultyHardCollected, 0, 5)]);
        SaveProfileCollection(Ach("Songs", PlaySongCollected, 4, 10), Ach("Hard", DifficultyHardCollected, 5, 5, claimed: true));

        var c = AchievementsControler.Create(f.World);
        f.Test.Step();

        // The profile's counts win over the stored ones, 4 over 1 and 5 over 0, and the claimed
        // state comes along. One step is enough here, while the list built with network needs two.
        Assert.Equal(new[] { (4, false), (5, true) }, c.GetAch().Select(a => (a.CollectedRequirementsCount, a.IsUnlocked)));
    }

    [Fact]
    public void Without_network_or_a_stored_list_nothing_is_counted()
    {
        f.Online = false;
        var c = AchievementsControler.Create(f.World);
        f.Test.Steps(2);

        // Checking with an empty list must neither throw nor create a profile file.
        c.CheckCollectedAchievement();

        Assert.Empty(c.GetAch());
        Assert.False(FileUtilities.IsFileExist(SharedData.userInLocal));
    }

    /// <summary>
    /// The first text is valid JSON but an object, the second an array cut off in the middle; both
    /// must end in the same fallback.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":1}")]
    [InlineData("[{\"id\":1,")]
    public void Broken_definitions_fall_back_to_the_stored_list(string text)
    {
        f.Test.ExpectError("The achievement definitions are not a JSON array");
        AchievementsHelper.SaveAchievement([Ach("Stored", PlaySongCollected, 2, 5)]);
        var c = f.Controller(text);

        Assert.Equal("Stored", c.GetAch().Single().Name);
        Assert.Contains(f.Test.Errors, e => e.Contains("not a JSON array"));
    }

    [Fact]
    public void A_second_controller_removes_itself_and_the_first_stays_the_instance()
    {
        var first = f.Controller();
        var second = AchievementsControler.Create(f.World);
        f.Test.Step();

        // The newcomer is gone after one step, without having replaced the static instance or
        // emptied the first one's list.
        Assert.True(second.IsDestroyed);
        Assert.Same(first, AchievementsControler.Instance);
        Assert.Equal(14, first.GetAch().Count);
    }

    [Fact]
    public void Without_a_controller_the_instance_is_none_with_a_warning()
    {
        Assert.Null(AchievementsControler.Instance);
        Assert.Contains("achievements instance is null", f.Test.Warnings);
    }
}
