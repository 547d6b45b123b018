/*
 * Offers a song for coins or rubies and reports how the purchase went. OnData stores the song and
 * InitUI fills the texts from it and from the wallet. Both buttons lead to Buy, which notes the
 * currency and balance and passes FinishBuyItem to the store as its callback. Success closes the
 * pop-up and opens the mode screen; a refusal is turned into text by RefusalText and shown with
 * the pop-up still open.
 */
using System.Globalization;
using System.Numerics;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>The buy pop-up "PopUpBuy": buys the song handed over as its data with rubies or with coins.</summary>
public sealed class PopUpBuyItem : ScreenBase
{
    /// <summary>
    /// Null when the data was not a song; InitUI then leaves the texts alone and Buy just closes
    /// the pop-up.
    /// </summary>
    public SongDataModel? item;
    public Label? lbNameItem;
    public Label? Command;
    public Label? lbRubyPrice;
    /// <summary>
    /// Shares its place in the row with lbRubyPrice; InitUI shows one and hides the other.
    /// </summary>
    public GameObject? rubyBtn;

    /// <summary>Why the last purchase was refused; hidden until one is.</summary>
    public Label? lbRefused;
    public Label? rubyCaption;
    public Label? coinCaption;

    /// <summary>What the wallet holds of each currency, beside its mark.</summary>
    public Label? coinBalance;
    public Label? rubyBalance;

    // What the last try paid with and had, for the refusal's text.
    string refusedCurrency = "rubies";
    /// <summary>
    /// Noted before the store is asked, because FinishBuyItem receives only a flag and a message.
    /// </summary>
    int refusedBalance;

    public static string Question(int price) => "Do you want to buy this song with " + price.ToString(CultureInfo.InvariantCulture) + " coins?";

    protected override void OnData(object? data)
    {
        item = data as SongDataModel;
        if (item is null) Log.Warning("The buy pop-up opened without a song");
        InitUI();
    }

    public void InitUI()
    {
        if (item is null) return;
        if (lbNameItem is not null) lbNameItem.text = item.namesong ?? "";
        if (Command is not null) Command.text = Question(item.priceruby);
        // Without a store or its data the balance counts as 0, so a song priced above 0 shows the
        // shortage text instead of the ruby button.
        var balance = StoreHelper.Instance?.storeData?.rubyBalance ?? 0;
        var coins = StoreHelper.Instance?.GetCoinBalance() ?? 0;
        // An equal balance is enough: at a price of 50, 50 rubies show the button, while 49 show
        // the text that ends "you have 49".
        var affordable = balance >= item.priceruby;
        rubyBtn?.SetActive(affordable);
        lbRubyPrice?.gameObject.SetActive(!affordable);
        if (lbRubyPrice is not null) lbRubyPrice.text = $"{Currency.Amount(CurrencyKind.Ruby, item.priceruby)} needed, you have {balance}";
        if (rubyCaption is not null) rubyCaption.text = Currency.Amount(CurrencyKind.Ruby, item.priceruby);
        // The same number, priceruby, is shown as the price in both currencies. The coin button is
        // not hidden when coins are short; that shortage appears only as a refusal after a press.
        if (coinCaption is not null) coinCaption.text = Currency.Amount(CurrencyKind.Coin, item.priceruby);
        if (coinBalance is not null) coinBalance.text = Currency.Amount(CurrencyKind.Coin, coins);
        if (rubyBalance is not null) rubyBalance.text = Currency.Amount(CurrencyKind.Ruby, balance);
        // Hides a refusal left from an earlier try or song.
        lbRefused?.gameObject.SetActive(false);
    }

    /// <summary>What the player reads when the store refuses: the reason and the balance.</summary>
    public static string RefusalText(string? reason, string currency, int price, int balance) => reason switch
    {
        StoreHelper.InsufficientFunds => $"Not enough {currency}: {price.ToString(CultureInfo.InvariantCulture)} needed, you have {balance.ToString(CultureInfo.InvariantCulture)}",
        StoreHelper.AlreadyPurchased => "You own this song already",
        _ => reason ?? "The purchase was refused",
    };

    public void CancelBuy() => Manager?.Close();

    public void BuyItemWithRuby() => Buy(coins: false);

    public void BuyItemWithCoin() => Buy(coins: true);

    // The pop-up stays open on a refusal, so the player reads why and may pay the other way.
    void Buy(bool coins)
    {
        if (item is null)
        {
            Manager?.Close();
            return;
        }
        var store = StoreHelper.Instance;
        if (store is null)
        {
            // This text matches no known reason, so RefusalText returns it unchanged and the
            // currency and balance from an earlier try do not matter.
            FinishBuyItem(false, "The store is not available");
            return;
        }
        refusedCurrency = coins ? "coins" : "rubies";
        // With 30 coins and a price of 50, an InsufficientFunds answer reads "Not enough coins: 50
        // needed, you have 30".
        refusedBalance = coins ? store.GetCoinBalance() : store.GetRubyBalance();
        if (coins) store.BuyItemWithIDByCoin(item.idStore, FinishBuyItem);
        else store.BuyItemWithIDByRuby(item.idStore, FinishBuyItem);
    }

    /// <summary>
    /// Receives the store's answer, and also Buy's own report that there is no store. The message
    /// is used only on failure.
    /// </summary>
    public void FinishBuyItem(bool isSusscess, string? megss)
    {
        if (isSusscess)
        {
            Manager?.Close();
            SceneController.Instance?.ChangeScene(ScreenNames.SelectMod, true);
            return;
        }
        // The log gets the raw reason, the player the worded one. Logging comes first, so the
        // reason is kept even when there is no label to show it.
        Log.Warning(megss ?? "The purchase was refused");
        var text = RefusalText(megss, refusedCurrency, item?.priceruby ?? 0, refusedBalance);
        if (lbRefused is null) return;
        lbRefused.text = text;
        lbRefused.gameObject.SetActive(true);
    }

    public static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopUpBuyItem>();
        var canvas = Widgets.Screen(root, backdrop: false);
        var panel = Widgets.PopupFrame(canvas.gameObject, "Unlock this song", new Vector2(700, 420), out _);
        popup.lbNameItem = Widgets.Text(panel, "Name", "", Theme.FontHeading, Theme.Text, Widgets.Top, new Vector2(620, 48), new Vector2(0, -104));
        popup.Command = Widgets.Text(panel, "Command", "", Theme.FontBody, Theme.TextMuted, Widgets.Top, new Vector2(620, 64),
            new Vector2(0, -170), wrap: true);

        // In this 620 wide row Cancel covers 0 to 150, coins 170 to 370 (centre 310 - 40, half
        // width 100) and rubies 390 to 620. Both gaps are 20; a new width for one button means new
        // offsets.
        var row = Widgets.Node(panel, "Buttons", Widgets.Bottom, new Vector2(620, Theme.ButtonHeight), new Vector2(0, 36));
        // Cancel, coins and rubies side by side with even gaps.
        Widgets.SecondaryButton(row, "Cancel", "Cancel", Widgets.Left, new Vector2(150, Theme.ButtonHeight), Vector2.Zero, popup.CancelBuy,
            Theme.FontCaption);
        // Each way to pay shows its own currency's mark beside its own price.
        var coin = Widgets.SecondaryButton(row, "BuyCoin", "", Widgets.Center, new Vector2(200, Theme.ButtonHeight), new Vector2(-40, 0),
            popup.BuyItemWithCoin, Theme.FontCaption);
        Currency.Icon(coin.gameObject, "Coin", CurrencyKind.Coin, Widgets.Left, new Vector2(26, 0), 24);
        var cc = coin.gameObject.Find("Caption")!;
        // Moves the caption 16 right to make room for the icon at the left edge.
        cc.GetComponent<UIElement>()!.anchoredPosition = new Vector2(16, 0);
        popup.coinCaption = cc.GetComponent<Label>();
        var ruby = Widgets.ColoredButton(row, "BuyRuby", "", Widgets.Right, new Vector2(230, Theme.ButtonHeight), Vector2.Zero,
            popup.BuyItemWithRuby, SongRowLook.BuyColor, Theme.Text, Theme.FontCaption);
        Currency.Icon(ruby.gameObject, "Gem", CurrencyKind.Ruby, Widgets.Left, new Vector2(30, 0), 20);
        var rc = ruby.gameObject.Find("Caption")!;
        rc.GetComponent<UIElement>()!.anchoredPosition = new Vector2(16, 0);
        popup.rubyCaption = rc.GetComponent<Label>();
        popup.rubyBtn = ruby.gameObject;
        // Has the ruby button's size and place, so the row keeps its shape whichever of the two is
        // shown.
        popup.lbRubyPrice = Widgets.Text(row, "RubyPrice", "", Theme.FontSmall, Theme.DangerText, Widgets.Right, new Vector2(230, Theme.ButtonHeight),
            Vector2.Zero, wrap: true);
        popup.lbRubyPrice.gameObject.SetActive(false);
        BuildBalances(panel, popup);
        // Sits 8 above the button row, which starts at 36 and is ButtonHeight high.
        popup.lbRefused = Widgets.Text(panel, "Refused", "", Theme.FontSmall, Theme.DangerText, Widgets.Bottom, new Vector2(620, 32),
            new Vector2(0, 36 + Theme.ButtonHeight + 8));
        popup.lbRefused.gameObject.SetActive(false);
    }

    // "You have" and the two balances, each beside its mark, under the question.
    static void BuildBalances(GameObject panel, PopUpBuyItem popup)
    {
        // Each mark is followed by its amount 30 further right: coins at 122 and 152, rubies at
        // 338 and 368. The last label ends at 558, just inside the 560.
        var row = Widgets.Node(panel, "Balances", Widgets.Top, new Vector2(560, 32), new Vector2(0, -238));
        Widgets.Text(row, "YouHave", "You have", Theme.FontCaption, Theme.TextMuted, Widgets.Left, new Vector2(110, 32), Vector2.Zero,
            TextAnchor.MiddleLeft);
        Currency.Icon(row, "Coin", CurrencyKind.Coin, Widgets.Left, new Vector2(122, 0), 22);
        popup.coinBalance = Widgets.Text(row, "CoinBalance", "", Theme.FontCaption, Theme.Text, Widgets.Left, new Vector2(170, 32),
            new Vector2(152, 0), TextAnchor.MiddleLeft);
        Currency.Icon(row, "Gem", CurrencyKind.Ruby, Widgets.Left, new Vector2(338, 0), 20);
        popup.rubyBalance = Widgets.Text(row, "RubyBalance", "", Theme.FontCaption, Theme.Text, Widgets.Left, new Vector2(190, 32),
            new Vector2(368, 0), TextAnchor.MiddleLeft);
    }
}
