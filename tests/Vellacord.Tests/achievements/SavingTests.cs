/*
 * Checks what saving achievements leaves behind. A controller from f.Bare is handed a list
 * directly, and the list must end up in the stored user profile, whether there is no backend, a
 * working one or a failing one; a backend set in Backend.Current also receives it as text. The
 * remaining tests cover the helper's ruby reward and icon files. Results are read back from the
 * stored data rather than from the controller.
 */
using Vellacord.Achievements;
using Vellacord.Data;
using Vellacord.Platform;
using static Vellacord.Achievements.RequirementType;
using static Vellacord.Tests.Achievements.AchievementFixture;

namespace Vellacord.Tests.Achievements;

[Collection("Statics")]
public sealed class SavingTests : IDisposable
{
    readonly AchievementFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Without_a_backend_user_saving_writes_the_profile_and_keeps_its_other_fields()
    {
        // With a profile already stored, a save that wrote a new one instead of changing the old
        // would lose exp and userName.
        SharedData.SaveUserProfile(new UserProfille { exp = 120, userName = "Ana" });
        var c = f.Bare();

        c.SaveAchievementsCollection([Ach("A", PlaySongCollected, 2, 5)]);

        var profile = SharedData.GetUserProfile();
        Assert.Equal((120, "Ana"), (profile.exp, profile.userName));
        Assert.Equal(2, profile.AchievementsCollection!.Single().CollectedRequirementsCount);
        Assert.False(FileUtilities.IsFileExist(AchievementsHelper.achievementsFileName));
        // The texts are compared letter for letter and in order, so rewording a log line breaks
        // this test.
        Assert.Equal(new[] { "save Achievements Progess", "complesave" }, f.Test.Logged.Select(l => l.text));
    }

    [Fact]
    public void A_backend_user_gets_the_list_as_one_JSON_text_under_ach()
    {
        var backend = new FakeBackend();
        Backend.Current = backend;
        var list = new List<Achievement> { Ach("A", _3StarInASong, 1, 5) };

        f.Bare().SaveAchievementsCollection(list);

        // The backend gets a finished string, not the list object. The start of the text checked
        // below fixes the key order and shows the requirement written by its name, not its number.
        var text = Assert.IsType<string>(backend.Values["ach"]);
        Assert.Equal(GenericSaveLoad.ParseObjectToJson(list), text);
        Assert.StartsWith("[{\"ID\":0,\"Name\":\"A\",\"Description\":\"A description\",\"IsUnlocked\":false,\"Requirement\":\"_3StarInASong\",", text);
        Assert.Equal(1, backend.Saves);
    }

    [Fact]
    public void A_backend_failure_is_logged_and_the_profile_is_saved_regardless()
    {
        f.Test.ExpectError("could not be sent to the backend");
        Backend.Current = new FakeBackend { FailSet = true };

        f.Bare().SaveAchievementsCollection([Ach("A", PlaySongCollected, 1, 5)]);

        Assert.Contains(f.Test.Errors, e => e.Contains("backend"));
        // The backend's exception must not leave the save, or the profile would miss this
        // progress.
        Assert.Single(ProfileCollection());
    }

    [Fact]
    public void A_profile_that_does_not_read_is_kept_aside_and_the_achievements_saved_in_a_fresh_one()
    {
        f.Test.ExpectError("\"user_profile\" is not valid JSON");
        f.Test.ExpectError("The achievements could not be saved into the profile");
        // Raw bytes are stored, so that reading the profile fails during the save and not before
        // it.
        FileUtilities.SaveFile("{not json"u8.ToArray(), SharedData.userInLocal);

        f.Bare().SaveAchievementsCollection([Ach("A", PlaySongCollected, 1, 5)]);

        // The unreadable bytes survive under the added suffix, so starting a fresh profile
        // destroys nothing.
        Assert.Equal("{not json", File.ReadAllText(Path.Combine(f.Folder, SharedData.userInLocal + DamagedData.Suffix)));
        Assert.Equal("A", Assert.Single(SharedData.GetUserProfile().AchievementsCollection!).Name);
        Assert.Contains("complesave", f.Test.Logged.Select(l => l.text));
    }

    [Fact]
    public void The_reward_pays_its_rubies_into_the_saved_wallet()
    {
        var wallet = f.Wallet();
        var before = wallet.GetRubyBalance();

        AchievementsHelper.Reward(Ach("A", PlaySongCollected, 1, 1, ruby: 25));

        Assert.Equal(before + 25, wallet.GetRubyBalance());
        // Reading the store file as well proves that the reward was saved and not only added in
        // memory.
        Assert.Equal(before + 25, GenericSaveLoad.LoadObjectFromFile<StoreModel>(StoreHelper.STORE_FILE_NAME)!.rubyBalance);
    }

    [Fact]
    public void Icons_are_files_of_the_data_folder_named_by_the_achievement()
    {
        // A missing icon is null rather than an exception, and so is a name that carries a path,
        // as the last line shows.
        Assert.Null(AchievementsHelper.LoadIconAchievements("First Steps"));
        AchievementsHelper.SaveIconAchievements([1, 2, 3], "First Steps");

        Assert.Equal(new byte[] { 1, 2, 3 }, AchievementsHelper.LoadIconAchievements("First Steps"));
        Assert.Equal(Path.Combine(f.Folder, "First Steps"), Path.GetFullPath(AchievementsHelper.IconPath("First Steps")!));
        Assert.Null(AchievementsHelper.LoadIconAchievements("../user_profile"));
    }
}
