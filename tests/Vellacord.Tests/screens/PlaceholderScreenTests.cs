using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Tests.Screens;

[Collection("Statics")]
public sealed class PlaceholderScreenTests : IDisposable
{
    readonly GameFixture game = new();
    readonly ScreenManager manager;
    readonly SceneController controller;

    public PlaceholderScreenTests()
    {
        manager = new GameObject("Screens", null, game.World).AddComponent<ScreenManager>();
        foreach (var name in new[] { ScreenNames.Loading, ScreenNames.SongBookScreen, ScreenNames.ProgressScreen })
        {
            manager.Register(name, PlaceholderScreen.Screen(name));
        }
        // "Later" serves as both a screen and a pop-up, so the pop-up is registered under a name
        // of its own while its title stays the same.
        manager.Register("Later", PlaceholderScreen.Screen("Later"));
        manager.Register("LaterPopup", PlaceholderScreen.Popup("Later"));
        controller = SceneController.Create(game.World);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Opens "Later" either on top of an earlier screen or, when before is null, as the first
    /// screen. The second argument of ChangeScene is true only when there is a screen to come from.
    /// </summary>
    PlaceholderScreen Open(string? before)
    {
        if (before is not null) controller.ChangeScene(before, false);
        controller.ChangeScene("Later", before is not null);
        game.Test.Steps(3);
        return (PlaceholderScreen)manager.TopScreen!;
    }

    /// <summary>
    /// Gathers the text of the labels below the screen, so the tests need not know which label
    /// carries the message.
    /// </summary>
    static IEnumerable<string> Texts(Component screen) =>
        screen.gameObject.GetComponentsInChildren<Label>().Select(l => l.text);

    // Back goes where the player came from, and to the songs when that was a start-up screen or nothing.
    [Theory]
    [InlineData(ScreenNames.ProgressScreen, ScreenNames.ProgressScreen)]
    [InlineData(ScreenNames.Loading, ScreenNames.SongBookScreen)]
    [InlineData(null, ScreenNames.SongBookScreen)]
    public void APlaceholderSaysComingSoonAndItsBackButtonLeadsBack(string? before, string after)
    {
        var screen = Open(before);
        Assert.Contains(PlaceholderScreen.ComingSoon, Texts(screen));
        Assert.True(screen.backButton!.activeInHierarchy);

        // Invokes the button's event directly, so the result does not depend on where the button
        // lies on the screen.
        screen.backButton.GetComponent<Button>()!.onClick.Invoke();
        game.Test.Steps(3);

        Assert.Equal(after, manager.TopScreen!.ScreenName);
    }

    [Fact]
    public void APlaceholderPopUpSaysComingSoonAndCloses()
    {
        controller.ChangeScene(ScreenNames.SongBookScreen, false);
        manager.ShowPopup("LaterPopup");
        game.Test.Steps(3);
        var popup = (PlaceholderScreen)manager.TopPopup!;
        Assert.Contains(PlaceholderScreen.ComingSoon, Texts(popup));

        // Single makes the test fail if the pop-up has no button of this name, or more than one.
        popup.gameObject.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "CloseButton").onClick.Invoke();
        game.Test.Steps(3);

        Assert.Null(manager.TopPopup);
    }
}
