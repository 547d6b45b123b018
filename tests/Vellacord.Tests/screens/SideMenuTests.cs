/*
 * Checks the side menu together with a real ScreenManager: its notification badge, opening and
 * closing, the level text, and the button that opens it from other screens. Open saves a user
 * profile, loads the menu as a layer of its own, and puts the song book underneath as the main
 * screen. The tests then press buttons or raise events and read the menu's public parts. Profile,
 * menu instance and achievement event are static, so the class shares the "Statics" collection.
 */
using Vellacord.Achievements;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Tests.Screens;

[Collection("Statics")]
public sealed class SideMenuTests : IDisposable
{
    readonly GameFixture game = new();
    readonly ScreenManager manager;

    public SideMenuTests()
    {
        manager = new GameObject("Screens", null, game.World).AddComponent<ScreenManager>();
        manager.Register(ScreenNames.MainMenu, SideMenuLayout.Build);
        manager.Register(ScreenNames.SongBookScreen, PlaceholderScreen.Screen("Songs"));
        manager.Register(ScreenNames.SettingScreen, SettingScreenCtrl.Build);
        SceneController.Create(game.World);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The claimed flag is stored as IsUnlocked, so an achievement that has met its requirements
    /// but is not claimed still has IsUnlocked false.
    /// </summary>
    static Achievement Ach(int collected, int needed, bool claimed) =>
        new() { CollectedRequirementsCount = collected, NumberOfRequirements = needed, IsUnlocked = claimed };

    /// <summary>
    /// The profile is saved before the menu loads, since the badge is counted from it at the start.
    /// Without arguments the collection is empty, not null.
    /// </summary>
    SideMenuCtrl Open(params Achievement[] achievements)
    {
        SharedData.SaveUserProfile(new UserProfille { achievementsCollection = achievements.ToList() });
        manager.LoadMenuLayer(ScreenNames.MainMenu);
        SceneController.Instance!.ChangeScene(ScreenNames.SongBookScreen, false);
        game.Test.Steps(3);
        return SideMenuCtrl.Instance!;
    }

    static string BadgeText(SideMenuCtrl menu) => menu._notificationIcon!.Children[0].GetComponent<Label>()!.text;

    [Fact]
    public void The_badge_counts_finished_achievements_not_yet_claimed()
    {
        // The first three count, including 9 of 5, which is past its goal. The fourth is already
        // claimed and the fifth has only 2 of 5, so the badge reads 3.
        var menu = Open(Ach(5, 5, false), Ach(9, 5, false), Ach(1, 1, false), Ach(5, 5, true), Ach(2, 5, false));
        Assert.True(menu._notificationIcon!.activeSelf);
        Assert.Equal("3", BadgeText(menu));
    }

    [Fact]
    public void Without_achievements_the_badge_is_hidden()
    {
        var menu = Open();
        Assert.False(menu._notificationIcon!.activeSelf);
        Assert.Equal(0, SideMenuCtrl.CountClaimable(null));
    }

    [Fact]
    public void The_achievements_screen_count_reaches_the_badge_once_per_subscription()
    {
        var menu = Open(Ach(1, 1, false));
        // Each call logs a line, but a repeated call must not add a second handler to the event.
        menu.InitNotification();
        menu.InitNotification();
        // Hiding the badge by hand proves that the raised count of 4 switches it back on.
        menu._notificationIcon!.SetActive(false);

        global::Vellacord.Achievements.Achievements.RaiseShowNotification(4);
        Assert.Equal("4", BadgeText(menu));
        Assert.True(menu._notificationIcon.activeSelf);
        global::Vellacord.Achievements.Achievements.RaiseShowNotification(0);
        Assert.False(menu._notificationIcon.activeSelf);
        Assert.Equal(2, game.Test.Logged.Count(l => l.text == "InitNotification"));
        // The event's handlers are reachable only through its private backing field. The field is
        // named in a string, so renaming the event breaks this test at run time, not at compile
        // time.
        var field = typeof(global::Vellacord.Achievements.Achievements).GetField("onShowNotification", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        Assert.Single(((Delegate)field.GetValue(null)!).GetInvocationList());
    }

    [Fact]
    public void The_badge_shows_only_over_a_screen_with_a_menu_button()
    {
        var menu = Open(Ach(1, 1, false));
        Assert.True(menu.badgeHolder!.activeSelf);
        // This screen gets a bare placeholder with no menu button, and the holder is switched off
        // with it, whatever the count says.
        manager.Register(ScreenNames.Loading, root => root.AddComponent<PlaceholderScreen>());
        manager.ShowMainScreen(ScreenNames.Loading);
        game.Test.Steps(2);
        Assert.False(menu.badgeHolder.activeSelf);
    }

    [Fact]
    public void The_shield_closes_the_menu_without_changing_screens()
    {
        var menu = Open();
        menu.ShowMenu();
        Assert.True(menu.blackShield!.activeSelf);
        Assert.Equal(SideMenuCtrl.ShowTrigger, menu.menuAnm!.LastTrigger);

        menu.blackShield.GetComponent<Button>()!.onClick.Invoke();

        Assert.False(menu.blackShield.activeSelf);
        Assert.Equal(SideMenuCtrl.HideTrigger, menu.menuAnm.LastTrigger);
        // The shield acts on the menu alone: the record still holds the single change made by
        // Open.
        Assert.Equal(new string?[] { null, ScreenNames.SongBookScreen }, SceneController.Instance!.currentScene);
    }

    [Fact]
    public void The_level_shown_follows_the_plays_since_the_menu_started()
    {
        var menu = Open();
        menu.ShowMenu();
        Assert.Equal("Level 1", menu.statusLabel!.text);
        menu.HideMenu();

        // Saving replaces the profile while the menu is closed. The level is worked out anew on
        // showing, so 1000 exp turns "Level 1" into "Level 5" without reloading the menu.
        SharedData.SaveUserProfile(new UserProfille { exp = 1000 });
        menu.ShowMenu();

        Assert.Equal("Level 5", menu.statusLabel.text);
    }

    [Fact]
    public void The_back_key_closes_an_open_menu()
    {
        var menu = Open();
        menu.ShowMenu();
        game.Test.BackKey();
        Assert.False(menu.IsOpen);
        Assert.Equal(SideMenuCtrl.HideTrigger, menu.menuAnm!.LastTrigger);
    }

    [Fact]
    public void An_item_closes_the_menu_and_adds_its_screen()
    {
        var menu = Open();
        menu.ShowMenu();
        // Menu items are named after the screen they open, which is how the test finds this one.
        menu.sideMenu!.Find(ScreenNames.SettingScreen)!.GetComponent<Button>()!.onClick.Invoke();
        game.Test.Steps(3);

        Assert.False(menu.IsOpen);
        Assert.Equal(new[] { ScreenNames.SongBookScreen, ScreenNames.SettingScreen }, manager.Stack.Select(s => s.ScreenName));
    }

    [Fact]
    public void The_panel_slides_in_and_out()
    {
        var menu = Open();
        menu.ShowMenu();
        // Thirty steps let the slide finish; the position is then compared to one decimal place,
        // with 0 as the closed position.
        game.Test.Steps(30);
        Assert.Equal(SideMenuLayout.PanelWidth, menu.sideMenu!.transform.localPosition.X, 1);
        menu.HideMenu();
        game.Test.Steps(30);
        Assert.Equal(0, menu.sideMenu.transform.localPosition.X, 1);
    }

    [Fact]
    public void A_screen_menu_button_opens_the_menu()
    {
        var menu = Open();
        var button = manager.TopScreen!.gameObject.GetComponentInChildren<MenuButtonMark>()!.GetComponent<Button>()!;
        button.onClick.Invoke();
        Assert.True(menu.IsOpen);
    }

    /// <summary>
    /// These names select a builder in the test below. "settings" is handled by the default arm, so
    /// a new name needs its own arm or it would build the settings screen again.
    /// </summary>
    public static TheoryData<string> MainScreens => new() { "mode", "result", "progress", "achievements", "account", "settings" };

    // Every screen of the game carries the same menu button in its header; the mode and progress
    // screens keep their back button beside it.
    [Theory]
    [MemberData(nameof(MainScreens))]
    public void Every_main_screen_has_the_menu_button_in_its_header(string screen)
    {
        Action<GameObject> build = screen switch
        {
            "mode" => SelectModLayout.Build,
            "result" => ResultLayout.Build,
            "progress" => Progess.Build,
            "achievements" => AchievementsLayout.Build,
            "account" => AccountSetting.Build,
            _ => SettingScreenCtrl.Build,
        };
        // The menu has to exist before the screen is built on its own, as the button pressed at
        // the end opens that instance.
        var menu = Open();
        var root = new GameObject("Screen", null, game.World);
        build(root);
        game.Test.Steps(2);

        var button = root.GetComponentInChildren<MenuButtonMark>()!.GetComponent<Button>()!;
        var at = UILayout.RectOf(button.gameObject);
        // The button's centre must lie above 264 and left of -540.
        Assert.True(at.Center.Y > 360 - 96 && at.Center.X < -540, $"{screen}: menu button at {at}"); // the top-left corner, y up from the middle
        // Screens with no such back button pass this loop without a check; where one exists, its
        // left edge must lie beyond the menu button's right edge.
        foreach (var back in root.GetComponentsInChildren<Button>().Where(b => b.gameObject.name is "SongBookButton" or "CloseButton"))
        {
            Assert.True(UILayout.RectOf(back.gameObject).Min.X > at.Max.X, $"{screen}: {back.gameObject.name} overlaps the menu button");
        }
        button.onClick.Invoke();
        Assert.True(menu.IsOpen);
    }
}
