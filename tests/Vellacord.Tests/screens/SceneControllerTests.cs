/*
 * Checks how SceneController keeps its short record of scene changes and what each change does to
 * a real ScreenManager. The constructor registers placeholder screens before it creates the
 * controller, and the tests then drive ChangeScene and CloseScene. Results are read from the
 * record, oldest name first, and from the manager's stack, bottom first. The controller is reached
 * through a static Instance, so the class sits in the "Statics" collection, whose tests do not run
 * in parallel with each other.
 */
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Tests.Screens;

[Collection("Statics")]
public sealed class SceneControllerTests : IDisposable
{
    readonly GameFixture game = new();
    readonly ScreenManager manager;
    readonly SceneController controller;

    public SceneControllerTests()
    {
        manager = new GameObject("Screens", null, game.World).AddComponent<ScreenManager>();
        foreach (var name in new[] { "SongBookScreen", "SelectMod", "vellacord", "LoadingSong" })
        {
            manager.Register(name, PlaceholderScreen.Screen(name));
        }
        controller = SceneController.Create(game.World);
    }

    public void Dispose() => game.Dispose();

    string?[] Record => controller.currentScene.ToArray();

    /// <summary>
    /// Steps three frames before reading, so that requested changes have reached the stack; the
    /// last name is the screen on top.
    /// </summary>
    string[] StackNames()
    {
        game.Test.Steps(3);
        return manager.Stack.Select(s => s.ScreenName).ToArray();
    }

    [Fact]
    public void The_record_holds_the_last_two_changes_and_main_or_add_decide_the_stack()
    {
        Assert.Equal(new string?[] { null, null }, Record);
        controller.ChangeScene("SongBookScreen", false);
        Assert.Equal(new string?[] { null, "SongBookScreen" }, Record);
        controller.ChangeScene("SelectMod", true);

        Assert.Equal(new string?[] { "SongBookScreen", "SelectMod" }, Record);
        Assert.Equal(new[] { "SongBookScreen", "SelectMod" }, StackNames());

        // False clears what was stacked, so one screen is left, while the record still shifts by
        // one and keeps "SelectMod" as the previous name.
        controller.ChangeScene("vellacord", false);
        Assert.Equal(new string?[] { "SelectMod", "vellacord" }, Record);
        Assert.Equal(new[] { "vellacord" }, StackNames());
    }

    [Fact]
    public void Changing_to_the_current_screen_is_refused()
    {
        controller.ChangeScene("SongBookScreen", false);
        controller.ChangeScene("SelectMod", true);
        var answers = new List<bool>();

        controller.ChangeScene("SelectMod", true, answers.Add);

        Assert.Equal(new[] { false }, answers);
        Assert.Contains("this scene has actived", game.Test.Warnings);
        Assert.Equal(new string?[] { "SongBookScreen", "SelectMod" }, Record);
        // The comparison with the current name is case-sensitive: "selectmod" differs from
        // "SelectMod", so the change is accepted and true follows the earlier false.
        controller.ChangeScene("selectmod", true, answers.Add);
        Assert.Equal(new[] { false, true }, answers);
    }

    [Fact]
    public void Closing_goes_back_and_forth_between_the_last_two_by_adding()
    {
        controller.ChangeScene("SongBookScreen", false);
        controller.ChangeScene("SelectMod", true);

        // Closing swaps the two names, so a second close returns to where the first began.
        controller.CloseScene();
        Assert.Equal(new string?[] { "SelectMod", "SongBookScreen" }, Record);
        Assert.Equal("SongBookScreen", StackNames()[^1]);

        controller.CloseScene();
        Assert.Equal(new string?[] { "SongBookScreen", "SelectMod" }, Record);
        Assert.Equal("SelectMod", StackNames()[^1]);
    }

    [Fact]
    public void Closing_after_the_first_change_only_warns()
    {
        controller.ChangeScene("SongBookScreen", false);
        // The older entry is still null here, so there is no scene to return to and the record
        // stays as it was.
        controller.CloseScene();
        Assert.Contains("this scene is first load", game.Test.Warnings);
        Assert.Equal(new string?[] { null, "SongBookScreen" }, Record);
    }

    [Fact]
    public void Pop_ups_opened_through_the_manager_stay_out_of_the_record()
    {
        controller.ChangeScene("SongBookScreen", false);
        controller.ChangeScene("SelectMod", true);
        manager.ShowPopup("LoadingSong");
        controller.ChangeScene("vellacord", false);
        Assert.Equal(new string?[] { "SelectMod", "vellacord" }, Record);
    }

    [Fact]
    public void A_longer_record_keeps_more_screens()
    {
        // The first controller must be gone before the second is created, and the step lets the
        // destruction take effect; the last assertion needs Instance to be the new one.
        controller.gameObject.SetActive(false);
        GameObject.Destroy(controller.gameObject);
        game.Test.Step();
        var longer = SceneController.Create(game.World, 3);
        // Four names go into three places, so "A" drops out when "D" arrives.
        foreach (var name in new[] { "A", "B", "C", "D" }) longer.SaveSceneInLoad(name);
        Assert.Equal(new string?[] { "B", "C", "D" }, longer.currentScene);
        Assert.Same(longer, SceneController.Instance);
    }
}
