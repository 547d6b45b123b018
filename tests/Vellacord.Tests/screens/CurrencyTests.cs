/*
 * Checks that amounts of rubies and coins are worded correctly and stand beside the matching icon.
 * The wording tests call Currency directly; the others build real screens and read them back.
 * AmountsBesideMarks walks a layer's visible labels, MarkBeside finds the icon next to each, and
 * Named extracts the currency from the text, so each result sets what the words say against what
 * the icon shows. Labels without a digit or a nearby icon are left out.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Vellacord.Achievements;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Tests.Screens;

public sealed class CurrencyWordsTests
{
    /// <summary>
    /// One takes the singular, while zero and ten take the plural. Amount gives lower case, and
    /// Reward adds a plus sign and a capital.
    /// </summary>
    [Theory]
    [InlineData(CurrencyKind.Ruby, 1, "1 ruby", "+1 Ruby")]
    [InlineData(CurrencyKind.Ruby, 10, "10 rubies", "+10 Rubies")]
    [InlineData(CurrencyKind.Coin, 1, "1 coin", "+1 Coin")]
    [InlineData(CurrencyKind.Coin, 0, "0 coins", "+0 Coins")]
    public void An_amount_is_named_in_its_own_currency(CurrencyKind kind, int amount, string words, string reward)
    {
        Assert.Equal((words, reward), (Currency.Amount(kind, amount), Currency.Reward(kind, amount)));
    }
}

[Collection("Statics")]
public sealed partial class CurrencyTests : IDisposable
{
    readonly ScreensFixture f = new();

    public CurrencyTests()
    {
        // The ruby table and the player's profile are saved before any screen is built, so that
        // the screens find these values when they load.
        GenericSaveLoad.SaveObjectToFile(new[] { 0, 5, 10, 20 }, SharedData.fileconfigRuby);
        SharedData.SaveUserProfile(new UserProfille { exp = 150 });
        f.Manager.Register(ScreenNames.ProgressScreen, Progess.Build);
        f.Manager.Register(ScreenNames.PopUpAch, PopUpAch.Build);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Matches whole words only, in singular or plural and in any case.
    /// </summary>
    [GeneratedRegex(@"\b(rub(y|ies)|coins?)\b", RegexOptions.IgnoreCase)]
    private static partial Regex CurrencyWord();

    /// <summary>
    /// Gives a currency only if the text names exactly one. "5 rubies" gives Ruby; "50" has no
    /// match and gives null, as does a text naming both, since two distinct kinds remain. Repeating
    /// the same word does no harm.
    /// </summary>
    static CurrencyKind? Named(string text)
    {
        var kinds = CurrencyWord().Matches(text).Select(m => m.Value.StartsWith("rub", StringComparison.OrdinalIgnoreCase) ? CurrencyKind.Ruby : CurrencyKind.Coin).Distinct().ToList();
        return kinds.Count == 1 ? kinds[0] : null;
    }

    // The mark among a label's siblings nearest its left edge, on its line and close by: the icon an amount is read beside.
    static CurrencyMark? MarkBeside(Label label)
    {
        var rect = UILayout.RectOf(label.gameObject);
        // Only marks on direct children of the label's parent count. A mark's centre must lie
        // within 48 units of the label's left edge and 24 of its middle line; the horizontally
        // nearest wins, and null means there is none.
        return label.gameObject.Parent!.Children.SelectMany(c => c.GetComponents<CurrencyMark>())
            .Select(m => (m, at: UILayout.RectOf(m.gameObject).Center))
            .Where(p => MathF.Abs(p.at.X - rect.Min.X) <= 48 && MathF.Abs(p.at.Y - rect.Center.Y) <= 24)
            .OrderBy(p => MathF.Abs(p.at.X - rect.Min.X)).Select(p => p.m).FirstOrDefault();
    }

    /// <summary>Every label of the layer that stands beside a currency mark, with the currency each names (or null for a bare number).</summary>
    static List<(string text, CurrencyKind? named, CurrencyKind mark)> AmountsBesideMarks(GameObject layer) =>
        layer.GetComponentsInChildren<Label>(includeInactive: false)
            .Select(l => (l, mark: MarkBeside(l)))
            .Where(p => p.mark is not null && p.l.text.Any(char.IsDigit))
            .Select(p => (p.l.text, Named(p.l.text), p.mark!.kind)).ToList();

    [Fact]
    public void Every_reward_and_balance_stands_beside_the_mark_of_the_currency_it_is_paid_in()
    {
        // Collects the findings in the order the screens are opened, and the final comparison
        // depends on that order.
        var seen = new List<(string text, CurrencyKind? named, CurrencyKind mark)>();

        SceneController.Instance!.ChangeScene(ScreenNames.ProgressScreen, true);
        f.Test.Steps(2);
        seen.AddRange(AmountsBesideMarks(f.Manager.GetLoaded(ScreenNames.ProgressScreen)!.gameObject));

        f.Manager.ShowPopup(ScreenNames.PopUpAch, new Achievement { Name = "A", Description = "d", CollectedRequirementsCount = 3, NumberOfRequirements = 10, RubyReward = 20 });
        f.Test.Steps(2);
        seen.AddRange(AmountsBesideMarks(f.Manager.GetLoaded(ScreenNames.PopUpAch)!.gameObject));
        // The achievement popup is closed before the purchase popup is opened, so the two never
        // overlap.
        f.Manager.Close();
        f.Test.Steps(2);

        // Makes the balances differ, 35 coins against 50 rubies. With equal numbers, swapped icons
        // beside the bare figures would go unnoticed.
        f.Store.SetCoinBalance(35);
        f.Manager.ShowPopup(ScreenNames.PopUpBuy, f.SongById("p3"));
        f.Test.Steps(2);
        seen.AddRange(AmountsBesideMarks(f.Manager.GetLoaded(ScreenNames.PopUpBuy)!.gameObject));

        var bar = ProfileBarLayout.Build(Widgets.Screen(new GameObject("Host", null, f.World)).gameObject, Widgets.Center, Vector2.Zero);
        seen.AddRange(AmountsBesideMarks(bar.gameObject));

        // The comparison is exact, so an additional, missing or reordered amount fails too. The
        // last two rows are bare numbers that name no currency, leaving the icon alone to tell
        // them apart.
        Assert.Equal(new (string, CurrencyKind?, CurrencyKind)[]
        {
            ("+20 Rubies", CurrencyKind.Ruby, CurrencyKind.Ruby),
            ("+20 Rubies!", CurrencyKind.Ruby, CurrencyKind.Ruby),
            ("5 coins", CurrencyKind.Coin, CurrencyKind.Coin),
            ("5 rubies", CurrencyKind.Ruby, CurrencyKind.Ruby),
            ("35 coins", CurrencyKind.Coin, CurrencyKind.Coin),
            ("50 rubies", CurrencyKind.Ruby, CurrencyKind.Ruby),
            ("50", null, CurrencyKind.Ruby),
            ("35", null, CurrencyKind.Coin),
        }, seen);
    }

    [Fact]
    public void The_profile_bar_shows_the_coins_beside_the_rubies_and_follows_a_purchase_with_coins()
    {
        var bar = ProfileBarLayout.Build(Widgets.Screen(new GameObject("Host", null, f.World)).gameObject, Widgets.Center, Vector2.Zero);
        Assert.Equal(("50", "50"), (bar._currentRubyPlayerTxt!.text, bar._currentCoinPlayerTxt!.text));

        // The bar is not rebuilt after the purchase, so its texts must update by themselves. The
        // price of 30 takes the coins from 50 to 20 and leaves the rubies at 50.
        f.Store.BuyItemWithIDByCoin("p2", null);

        Assert.Equal(("50", "20"), (bar._currentRubyPlayerTxt.text, bar._currentCoinPlayerTxt.text));
    }

    [Fact]
    public void The_result_pays_a_level_up_in_rubies_and_says_so_beside_the_gem()
    {
        var layer = Widgets.Screen(new GameObject("Host", null, f.World)).gameObject;
        var level = ResultLevel.Build(layer, Vector2.Zero);
        level.Show(Progression.Change(90, 30), 1, kept: false);
        level.Play();
        // The reward is read only after the animation reports that it is done.
        f.Test.StepUntil(() => level.Done, 60);

        // "+1" names no currency, hence the null. The gem and the separate note have to say it,
        // and the note uses the singular for one.
        Assert.Equal(new (string, CurrencyKind?, CurrencyKind)[] { ("+1", null, CurrencyKind.Ruby) }, AmountsBesideMarks(level.reward!));
        Assert.Equal("ruby", level.rewardNote!.text);
    }
}
