using System.Reflection;
using System.Runtime.CompilerServices;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Tests.Gameplay;

namespace Vellacord.Tests.Architecture;

[Collection("Statics")]
public class StaticsTests
{
    static readonly Assembly[] Assemblies = [typeof(World).Assembly, typeof(GameStatics).Assembly];

    // Read-only statics that are shared set-ups or tables, never changed during a run.
    static readonly HashSet<string> Constants =
    [
        "Vellacord.Achievements.AchievementRow.Template",
        "Vellacord.Achievements.AchievementsHelper.PathSeparators",
        "Vellacord.Data.FileUtilities.Serializer",
        "Vellacord.Data.GenericSaveLoad.Utf8",
        "Vellacord.Gameplay.PlayLayout.RingHomeX",
        "Vellacord.Gameplay.ScreenPosition.VIEWPORT_POINTS",
        "Vellacord.Gameplay.SortNote.Instance",
        "Vellacord.Platform.HttpGet.client",
        "Vellacord.Platform.InputFrame.Empty",
        "Vellacord.Platform.Prefs.gate",
        "Vellacord.Screens.ResultRules.VerdictByQuarters",
        "Vellacord.Screens.SelectModLayout.Modes",
        "Vellacord.Screens.SelectModLayout.Speeds",
        "Vellacord.Screens.SideMenuLayout.Items",
        "Vellacord.Screens.StringUtil.plainOf",
        "Vellacord.Screens.StringUtil.VietnameseSigns",
        "Vellacord.Services.HouseAdInventory.AdBadge",
        "Vellacord.Services.HouseAdInventory.CoverColors",
        "Vellacord.Services.SoundClip.ExpChange",
        "Vellacord.Services.SoundClip.Fanfare",
        "Vellacord.Services.SoundClip.LevelUp",
    ];

    static string Name(FieldInfo f) => $"{f.DeclaringType!.FullName}.{f.Name}";

    /// <summary>
    /// Static fields that hold state for a run: not constants, not compiler caches, not per-thread
    /// scratch, and not read-only fields of a type that cannot change (numbers, text, delegates).
    /// </summary>
    static List<FieldInfo> RunState() =>
        Assemblies.SelectMany(a => a.GetTypes())
            .Where(t => !IsCompilerMade(t) && t != typeof(GameStatics))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsDefined(typeof(ThreadStaticAttribute)))
            .Where(f => !f.IsDefined(typeof(CompilerGeneratedAttribute))
                || f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)
                || f.DeclaringType!.GetEvent(f.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic) is not null)
            .Where(f => !(f.IsInitOnly && CannotChange(f.FieldType)))
            .ToList();

    static bool IsCompilerMade(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.Contains('<', StringComparison.Ordinal) || (t.DeclaringType is { } d && IsCompilerMade(d));

    static bool CannotChange(Type t) => t.IsValueType || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t) || t == typeof(Type)
        || (t.IsGenericType && t.GetGenericTypeDefinition() is var g
            && (g == typeof(IReadOnlyList<>) || g == typeof(IReadOnlyDictionary<,>) || g == typeof(IReadOnlyCollection<>)));

    static Type Outermost(Type t) => t.DeclaringType is { } d ? Outermost(d) : t;

    [Fact]
    public void EveryStaticThatHoldsRunStateIsResetByTheOneReset()
    {
        var owners = GameStatics.Owners.ToHashSet();
        var fields = RunState();
        var missing = fields
            .Where(f => !owners.Contains(Outermost(f.DeclaringType!)) && !(f.IsInitOnly && Constants.Contains(Name(f))))
            .Select(Name).Order().ToList();

        Assert.True(missing.Count == 0,
            "These statics hold state for a run, but GameStatics does not reset their types (list the type with what resets it, "
            + "or make a table that never changes read-only):\n" + string.Join("\n", missing));
        // An entry for a field that is gone or no longer read-only would hide the next one of that name.
        Assert.Empty(Constants.Except(fields.Where(f => f.IsInitOnly).Select(Name)));
    }

    // What a reset type puts back must be all of it: a run changes the statics, the reset must undo every change.
    [Fact]
    public void AfterARunTheOneResetLeavesEveryStaticAsAtTheStart()
    {
        GameStatics.ResetAll();
        var owners = GameStatics.Owners.ToHashSet();
        var fields = RunState().Where(f => owners.Contains(Outermost(f.DeclaringType!))).ToList();
        var before = fields.Select(f => Describe(f.GetValue(null))).ToList();

        using (var play = new PlayFixture(Assets.ReadBytes("midis/twinkle_twinkle"), learn: true))
        {
            SharedData.score = 12;
            SharedData.tutorial = true;
            play.Step(60 * 5);
        }
        GameStatics.ResetAll();

        var changed = fields.Select((f, i) => (f, was: before[i], now: Describe(f.GetValue(null))))
            .Where(x => x.was != x.now)
            .Select(x => $"{Name(x.f)}: {x.was} at the start, {x.now} after the reset")
            .ToList();
        Assert.True(changed.Count == 0, string.Join("\n", changed));
    }

    // Values by what a reset restores: equal plain values, and for objects their kind and size (a new
    // empty list is as good as the first one).
    static string Describe(object? value) => value switch
    {
        null => "null",
        string or ValueType => $"{value}",
        Delegate d => $"a {d.GetType().Name} of {d.GetInvocationList().Length}",
        System.Collections.ICollection c => $"a {value.GetType().Name} of {c.Count}",
        _ => $"a {value.GetType().Name}",
    };
}
