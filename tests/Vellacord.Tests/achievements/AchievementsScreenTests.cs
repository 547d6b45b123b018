/*
 * Drives the achievements screen through a ScreenManager, with clicks and frame steps, and checks
 * rows, tabs, badge, payment and what reaches the disk. The constructor registers the screens,
 * opens a wallet and hands the controller twelve achievements; Open then shows the screen over
 * them. Row finds a row by its achievement's name, and Click presses the middle of an object as a
 * pointer would. The list and the controller share their Achievement objects, so a claim made on
 * screen can be read from the list.
 */
using Vellacord.Achievements;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;
using static Vellacord.Achievements.RequirementType;
using static Vellacord.Tests.Achievements.AchievementFixture;
using AchievementsScreen = Vellacord.Achievements.Achievements;

namespace Vellacord.Tests.Achievements;

[Collection("Statics")]
public sealed class AchievementsScreenTests : IDisposable
{
    /// <summary>
    /// Made before the constructor body runs, which needs its World for the screen manager. xUnit
    /// builds the class anew for each test, so no test sees another's claims.
    /// </summary>
    readonly AchievementFixture f = new();
    readonly ScreenManager manager;
    readonly List<Achievement> list;

    public AchievementsScreenTests()
    {
        manager = new GameObject("Root", null, f.World).AddComponent<ScreenManager>();
        manager.Register(ScreenNames.MainMenu, SideMenuLayout.Build);
        manager.Register(ScreenNames.AchievementsScreen, AchievementsLayout.Build);
        manager.Register(ScreenNames.PopUpAch, PopUpAch.Build);
        manager.Register(ScreenNames.SongBookScreen, PlaceholderScreen.Screen("Songs"));
        // Screens are registered before they are loaded by name.
        manager.LoadMenuLayer(ScreenNames.MainMenu);
        manager.ShowMainScreen(ScreenNames.SongBookScreen);
        f.Test.Steps(3);
        f.Wallet();

        // 3 claimed, 2 finished and waiting (one with a target of 0), 7 in progress.
        list = new List<Achievement>
        {
            Ach("Claimed 1", PlaySongCollected, 1, 1, claimed: true),
            Ach("Waiting 1", PlaySongCollected, 5, 5, ruby: 15),
            Ach("Progress 1", PlaySongCollected, 3, 10),
            Ach("Claimed 2", DifficultyHardCollected, 1, 1, claimed: true),
            Ach("Waiting 2", _3StarInASong, 0, 0, ruby: 40),
        };
        for (var i = 2; i <= 7; i++) list.Add(Ach($"Progress {i}", _20StreaksInASong, 0, 3));
        // Claimed with 0 of 4 collected: the claimed flag alone, not the count, must put a row on
        // the completed tab.
        list.Add(Ach("Claimed 3", _3StarInHardMod, 0, 4, claimed: true));
        // Comes last because it empties the log, which drops the lines written while the screens
        // and the wallet were set up.
        f.Bare(list.ToArray());
    }

    public void Dispose()
    {
        f.Dispose();
    }

    AchievementsScreen Open()
    {
        manager.AddScreen(ScreenNames.AchievementsScreen);
        f.Test.Steps(2);
        return (AchievementsScreen)manager.GetLoaded(ScreenNames.AchievementsScreen)!;
    }

    /// <summary>
    /// Rows of the other tab stay in the dictionary but are inactive. The query is lazy, so each
    /// use reads the state at that moment.
    /// </summary>
    static IEnumerable<GameObject> Shown(AchievementsScreen s) => s.DicAchievementObj.Values.Where(r => r.activeSelf);

    /// <summary>
    /// Goes by position: the centre is turned from interface units into pixels, and the step gives
    /// the interface a frame to react. The object must therefore be visible and laid out.
    /// </summary>
    void Click(GameObject go)
    {
        var canvas = UILayout.CanvasOf(go)!;
        f.Test.Click(canvas.UnitsToPixels(UILayout.RectOf(go).Center));
        f.Test.Step();
    }

    /// <summary>
    /// Rows are keyed by the Achievement object. Single throws when a name is missing or used
    /// twice, so names in the list must stay unique.
    /// </summary>
    GameObject Row(AchievementsScreen s, string name) => s.DicAchievementObj[list.Single(a => a.Name == name)];

    [Fact]
    public void The_progress_tab_shows_unclaimed_rows_with_claim_buttons_on_finished_ones_and_sizes_the_grid()
    {
        var s = Open();

        // Two waiting and seven in progress make nine; the three claimed ones are hidden.
        Assert.Equal(9, Shown(s).Count());
        Assert.Equal(new[] { "Waiting 1", "Waiting 2" }, Shown(s).Where(r => AchievementRow.ClaimButton(r)!.activeSelf).Select(r => AchievementRow.NameLabel(r).text));
        Assert.Equal(2, s.notificationNumber);
        // Nine rows fill one whole line of five, and two spare lines make three: 3 * 155 = 465.
        Assert.Equal(465, s.tableGirld!.size.Y);
        Assert.True(s.processIMG!.activeSelf);
        Assert.False(s.completeIMG!.activeSelf);
    }

    [Fact]
    public void The_completed_tab_shows_the_claimed_rows_on_a_grid_of_two_spare_lines()
    {
        var s = Open();

        // The image only marks the chosen tab and is inactive at this point, so the click goes to
        // its parent.
        Click(s.completeIMG!.Parent!);

        Assert.True(s.ShowingCompleted);
        Assert.Equal(new[] { "Claimed 1", "Claimed 2", "Claimed 3" }, Shown(s).Select(r => AchievementRow.NameLabel(r).text));
        // Three rows fill no whole line, which leaves the two spare ones: 2 * 155 = 310.
        Assert.Equal(310, s.tableGirld!.size.Y);
        Assert.True(s.completeIMG.activeSelf);
        Assert.False(s.processIMG!.activeSelf);
    }

    /// <summary>
    /// The height is (rows / 5 + 2) * 155 with the division rounded down. Four rows give 0 + 2
    /// lines, five give 1 + 2 and ten give 2 + 2, so the cases sit on both sides of each step.
    /// </summary>
    [Theory]
    [InlineData(0, 310)]
    [InlineData(4, 310)]
    [InlineData(5, 465)]
    [InlineData(9, 465)]
    [InlineData(10, 620)]
    public void Five_rows_fill_a_grid_line_and_two_spare_lines_are_added(int rows, float height)
    {
        Assert.Equal(height, AchievementsScreen.GridHeight(rows, 155));
    }

    /// <summary>
    /// A type of its own, so Assert.Throws accepts only the simulated kill and no real failure.
    /// </summary>
    sealed class Killed : Exception;

    // The claim pays into "storemodel" and is recorded in "user_profile"; a kill after any write
    // of the pair, then a new start, leaves both or neither.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_kill_between_the_claim_writes_never_pays_without_the_claim(int stopAfter)
    {
        var s = Open();
        // Saved before the hook is set, so the store file holds the starting balance and this
        // write is not counted.
        f.Store!.SaveStoreData();
        var rubies = f.Store.GetRubyBalance();
        var writes = 0;
        FileUtilities.AfterWrite = _ =>
        {
            // Throws once the chosen write is already on disk. As every case must end in Killed,
            // the claim has to make at least five writes; with fewer, the last case fails.
            if (++writes == stopAfter) throw new Killed();
        };
        Assert.Throws<Killed>(() => s.ClaimReward(list.Single(a => a.Name == "Waiting 1")));
        // The hook is static, so it is taken off before recovery and the reads below.
        FileUtilities.AfterWrite = null;

        DataBatch.Recover();
        // Read from the file and not from f.Store, whose memory would not outlive a kill. The
        // reward of "Waiting 1" is 15.
        var paid = GenericSaveLoad.LoadObjectFromFile<StoreModel>(StoreHelper.STORE_FILE_NAME)!.rubyBalance == rubies + 15;
        var claimed = ProfileCollection().SingleOrDefault(a => a.Name == "Waiting 1")?.IsUnlocked == true;
        // Either answer is right as long as both agree: true and true, or false and false.
        Assert.Equal(paid, claimed);
    }

    [Fact]
    public void Without_a_wallet_a_claim_is_refused_on_screen_and_stays_to_claim()
    {
        var s = Open();
        // Closes the wallet after the screen is open, so the refusal has to come from the claim
        // itself.
        f.Store!.isInit = false;
        var waiting1 = list.Single(a => a.Name == "Waiting 1");

        Click(AchievementRow.ClaimButton(Row(s, "Waiting 1"))!);

        Assert.False(waiting1.IsUnlocked);
        Assert.True(AchievementRow.ClaimButton(Row(s, "Waiting 1"))!.activeSelf);
        Assert.Equal(AchievementsScreen.WalletClosed, s.toast!.Shown);
        Assert.Equal(2, s.notificationNumber);
    }

    [Fact]
    public void A_claim_the_disk_does_not_take_is_refused_on_screen_and_stays_to_claim()
    {
        var s = Open();
        f.Store!.SaveStoreData();
        var rubies = f.Store.GetRubyBalance();
        var waiting1 = list.Single(a => a.Name == "Waiting 1");
        // As a full disk: no new file of the pair can be made.
        foreach (var name in new[] { StoreHelper.STORE_FILE_NAME, SharedData.userInLocal })
        {
            // A folder standing at the temporary file's path keeps a file of that name from being
            // created there. The path must match the one the batch writes to, or the claim would
            // go through.
            Directory.CreateDirectory(Path.Combine(DataFolder.Path, name + DataBatch.NewSuffix + ".tmp"));
        }
        f.Test.ExpectError("Could not write");
        f.Test.ExpectError("could not be claimed");

        Click(AchievementRow.ClaimButton(Row(s, "Waiting 1"))!);

        Assert.False(waiting1.IsUnlocked);
        // The balance in memory must not keep the 15 rubies when the save fails.
        Assert.Equal(rubies, f.Store.GetRubyBalance());
        Assert.True(AchievementRow.ClaimButton(Row(s, "Waiting 1"))!.activeSelf);
        Assert.Equal(AchievementsScreen.ClaimNotSaved, s.toast!.Shown);
        Assert.Equal(2, s.notificationNumber);
    }

    [Fact]
    public void Claiming_pays_the_reward_once_moves_the_row_to_the_other_tab_and_lowers_the_badge()
    {
        var s = Open();
        var badge = SideMenuCtrl.Instance!._notificationIcon!;
        var rubies = f.Store!.GetRubyBalance();
        var waiting1 = list.Single(a => a.Name == "Waiting 1");

        var row = Row(s, "Waiting 1");
        var next = Row(s, "Progress 1");
        // "Progress 1" comes after "Waiting 1" in the list, so it moves up once that row has left.
        // Its place now shows later whether the grid waited.
        var nextAt = next.transform.localPosition;
        Click(AchievementRow.ClaimButton(row)!);

        // Paid at once; the row then fades out where it stands, and the grid waits for it.
        Assert.Equal(rubies + 15, f.Store.GetRubyBalance());
        Assert.True(waiting1.IsUnlocked);
        Assert.True(row.activeSelf && s.IsLeaving(row));
        Assert.True(AchievementRow.ProgressLabel(row)!.gameObject.activeSelf);
        Assert.True(badge.activeSelf);
        // Two rewards were waiting and one is claimed, so the badge reads 1.
        Assert.Equal("1", badge.Children[0].GetComponent<Label>()!.text);
        Assert.True(ProfileCollection().Single(a => a.Name == "Waiting 1").IsUnlocked);

        // A second click while it leaves claims nothing and opens nothing.
        Click(row);
        // Called directly as well, since the click may not reach the claim: the method itself must
        // refuse a claimed achievement.
        s.ClaimReward(waiting1);
        Assert.Equal(rubies + 15, f.Store.GetRubyBalance());
        Assert.Null(manager.TopPopup);
        Assert.Equal(nextAt, next.transform.localPosition);
        Assert.True(AchievementRow.NameLabel(row).color.A < 1);

        // Turns the fade's seconds into steps at 60 a second, with four more to spare for the grid
        // to close up.
        f.Test.Steps((int)(AchievementsScreen.LeaveSeconds * 60) + 4);
        Assert.False(row.activeSelf || s.IsLeaving(row));
        Assert.Equal(8, Shown(s).Count());
        Assert.NotEqual(nextAt, next.transform.localPosition);
        // The same row object serves the completed tab, so its colour must be opaque again after
        // the fade.
        Assert.Equal(1, AchievementRow.NameLabel(row).color.A);

        Click(AchievementRow.ClaimButton(Row(s, "Waiting 2"))!);

        // 15 for the first claim and 40 for the second. "Waiting 2" has a target of 0, so nothing
        // needs to be collected to claim it.
        Assert.Equal(rubies + 55, f.Store.GetRubyBalance());
        Assert.False(badge.activeSelf);
        Assert.Equal(0, s.notificationNumber);
        // Screen and controller must share one list; with a copy, claims and counts would drift
        // apart.
        Assert.Same(s._achievements, AchievementsControler.Instance!.achManager._achievements);
        s.OnCategoryBtnTap(AchievementsScreen.CompletedTab);
        Assert.Equal(5, Shown(s).Count());
    }

    [Fact]
    public void The_cover_hides_the_missing_share_and_the_details_read_the_count_and_reward()
    {
        var s = Open();
        var row = Row(s, "Progress 1");

        // 3 of 10 are collected, so the cover hides 1 - 0.3 = 0.7 of the picture.
        Assert.Equal(0.7f, AchievementRow.Cover(row).fillAmount, 5);
        // A target of 0 must give an empty cover, not the result of 0 / 0.
        Assert.Equal(0f, AchievementRow.Cover(Row(s, "Waiting 2")).fillAmount);
        Click(row);

        var popup = Assert.IsType<PopUpAch>(manager.TopPopup);
        Assert.Equal(("Progress 1", "Progress 1 description", "3/10", "+10 Rubies!"),
            (popup.lbNameAch!.text, popup.lbDescription!.text, popup.lbProgessAch!.text, popup.lbRubyReward!.text));

        popup.OnCancel();
        f.Test.Step();
        Assert.Null(manager.TopPopup);
    }

    [Fact]
    public void Showing_the_screen_again_reuses_the_rows_each_with_one_handler()
    {
        var s = Open();
        manager.Close();
        f.Test.Step();

        Assert.False(s.IsShown);
        // A snapshot of the row objects, taken before the second opening can change achObjs.
        var firstRows = s.achObjs.ToHashSet();
        Open();

        Assert.True(s.IsShown);
        Assert.Equal(12, s.achObjs.Count);
        Assert.Equal(12, s.parentAch!.Children.Count);
        Assert.True(firstRows.SetEquals(s.achObjs));
        // A handler added again on reuse would make one click act twice.
        Assert.All(s.achObjs, r => Assert.Equal(1, r.GetComponent<Button>()!.onClick.Count));
        Assert.All(s.achObjs, r => Assert.Equal(1, AchievementRow.ClaimButton(r)!.GetComponent<Button>()!.onClick.Count));
        Assert.Equal(9, Shown(s).Count());
    }

    [Fact]
    public void A_row_shows_the_icon_file_of_its_name_else_the_trophy_even_when_reused()
    {
        AchievementsHelper.SaveIconAchievements([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0], "Progress 1");
        // This file exists but holds plain text, so the row must fall back to the trophy just as
        // with no file at all.
        AchievementsHelper.SaveIconAchievements("not a picture"u8.ToArray(), "Progress 2");
        var s = Open();
        var withIcon = Row(s, "Progress 1");
        Assert.NotNull(AchievementRow.Icon(withIcon).spriteFile);
        Assert.False(TrophyPicture.Of(withIcon.Children[0])!.activeSelf);
        Assert.True(TrophyPicture.Of(Row(s, "Progress 2").Children[0])!.activeSelf);

        // With the file gone, a reused row must drop the picture it showed before.
        File.Delete(Path.Combine(f.Folder, "Progress 1"));
        manager.Close();
        f.Test.Step();
        Open();

        Assert.All(s.achObjs, r => Assert.Null(AchievementRow.Icon(r).spriteFile));
        Assert.All(s.achObjs, r => Assert.True(TrophyPicture.Of(r.Children[0])!.activeSelf));
    }

    [Fact]
    public void Rows_lie_in_lines_of_five_inside_the_grid()
    {
        var s = Open();
        f.Test.Step();

        var centres = Shown(s).Select(r => UILayout.RectOf(r).Center).ToList();
        Assert.Equal(5, centres.Count(c => MathF.Abs(c.Y - centres[0].Y) < 1));
        // The sixth row starts the second line, one cell of 155 lower; Y grows upwards, hence the
        // minus.
        Assert.Equal(centres[0].Y - 155, centres[5].Y, 1);
        var grid = UILayout.RectOf(s.parentAch!);
        Assert.All(Shown(s), r => Assert.InRange(UILayout.RectOf(r).Max.X, grid.Min.X, grid.Max.X + 0.5f));
    }

    [Fact]
    public void A_grid_taller_than_its_viewport_scrolls_by_the_wheel_within_its_height()
    {
        // Added to the controller's own list, because Bare copied the test's. Nine unclaimed and
        // six more make 15 rows, so the grid is 155 * 5 = 775 high.
        for (var i = 0; i < 6; i++) AchievementsControler.Instance!.achManager._achievements.Add(Ach($"More {i}", PlaySongCollected, 0, 9));
        var s = Open();
        var area = s.scrollArea!;
        Assert.Equal(155 * (15 / 5 + 2), s.tableGirld!.size.Y);
        Assert.True(area.MaxScroll > 0);

        area.OnScroll(-1);
        f.Test.Step();
        Assert.Equal(ScrollArea.WheelStep, area.ScrollPosition);
        // The grid moves up by as much as the view scrolls down.
        Assert.Equal(ScrollArea.WheelStep, s.tableGirld.anchoredPosition.Y);

        // Far more than the grid has left, so the position must stop at MaxScroll.
        area.OnScroll(-100);
        Assert.Equal(area.MaxScroll, area.ScrollPosition);
        // The completed tab has only three rows; a position kept from the longer tab could leave
        // them out of view.
        s.OnCategoryBtnTap(AchievementsScreen.CompletedTab);
        f.Test.Step();
        Assert.Equal(0, area.ScrollPosition);
    }
}
