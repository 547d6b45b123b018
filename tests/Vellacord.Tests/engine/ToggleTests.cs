/*
 * Checks toggles alone and in a ToggleGroup, driven both by code and by simulated clicks on a
 * 1280×720 canvas. Make builds a clickable box with a check image and records each change it hears
 * in the shared list heard, so a test can compare both the events and their order. The group tests
 * cover the two policies, with one toggle kept on or with switching off allowed.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public sealed class ToggleTests : IDisposable
{
    readonly TestWorld w = new();
    readonly GameObject canvas;
    readonly List<string> heard = new();

    public ToggleTests() => canvas = Ui.Canvas(w.World).gameObject;

    public void Dispose() => w.Dispose();

    Toggle Make(string name, float x, ToggleGroup? group = null, bool on = false)
    {
        var go = Ui.Box(canvas, name, new Vector2(100, 50), new Vector2(x, 0));
        // The check lies over the middle of the box and ignores the pointer, so a click there
        // reaches the toggle's own box.
        var check = Ui.Box(go, "check", new Vector2(20, 20), catches: false).GetComponent<Image>()!;
        var t = go.AddComponent<Toggle>();
        t.graphic = check;
        t.isOn = on;
        t.group = group;
        // The listener is added last, so the toggle's own initial state and its joining the group
        // are not recorded under its name.
        t.onValueChanged.AddListener(v => heard.Add($"{name} {(v ? "on" : "off")}"));
        return t;
    }

    [Fact]
    public void OnlyRealChangesAreHeardAndTheGraphicFollows()
    {
        var t = Make("sound", 0);
        Assert.False(t.graphic!.enabled);
        t.isOn = true;
        t.isOn = true;
        Assert.True(t.graphic.enabled);
        t.SetIsOnWithoutNotify(false);
        Assert.False(t.isOn);
        Assert.False(t.graphic.enabled);
        // The silent change has already switched it off, so this assignment changes nothing and
        // "sound on" stays the only entry.
        t.isOn = false;
        Assert.Equal(new[] { "sound on" }, heard);
    }

    [Fact]
    public void AClickFlipsItUnlessItIsNotInteractable()
    {
        var t = Make("sound", 0);
        w.Click(Ui.Px(0, 0));
        Assert.True(t.isOn);
        w.Click(Ui.Px(0, 0));
        Assert.False(t.isOn);
        t.interactable = false;
        w.Click(Ui.Px(0, 0));
        Assert.False(t.isOn);
        Assert.Equal(new[] { "sound on", "sound off" }, heard);
    }

    [Fact]
    public void TabsInAGroupKeepExactlyOneOn()
    {
        var group = new GameObject("tabs", canvas).AddComponent<ToggleGroup>();
        var progress = Make("progress", -200, group, on: true);
        var completed = Make("completed", 200, group);
        heard.Clear();

        // Maps to window pixel (840, 360), the centre of the second tab, which spans 790 to 890
        // across.
        w.Click(Ui.Px(200, 0));
        Assert.True(completed.isOn);
        Assert.False(progress.isOn);
        // The tab that loses its place is heard before the one that takes over.
        Assert.Equal(new[] { "progress off", "completed on" }, heard);
        Assert.Same(completed, group.ActiveToggle);

        // The tab that is on stays on, by click or by code.
        w.Click(Ui.Px(200, 0));
        completed.isOn = false;
        Assert.True(completed.isOn);
        Assert.Equal(2, heard.Count);

        // A silent change still obeys the group: completed goes off too, and neither of them is
        // heard.
        progress.SetIsOnWithoutNotify(true);
        Assert.False(completed.graphic!.enabled);
        Assert.Equal(2, heard.Count);

        // This empties the group even though it does not allow switching off.
        group.SetAllTogglesOff(notify: false);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void AGroupThatAllowsSwitchingOffCanBeEmptyAndForgetsDestroyedToggles()
    {
        var group = new GameObject("filters", canvas).AddComponent<ToggleGroup>();
        group.allowSwitchOff = true;
        var a = Make("a", -200, group, on: true);
        var b = Make("b", 200, group);
        a.isOn = false;
        Assert.False(group.AnyTogglesOn());

        // Joining while on takes over from the one that was on.
        b.isOn = true;
        // Made outside the group, so b and c can both be on until c joins.
        var c = Make("c", 0, on: true);
        c.group = group;
        Assert.False(b.isOn);
        Assert.Same(c, group.ActiveToggle);

        GameObject.Destroy(c.gameObject);
        w.Step();
        // The remaining toggles are listed in the order they joined.
        Assert.Equal(new[] { a, b }, group.Toggles);
    }
}
