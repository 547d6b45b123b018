/*
 * Builds the object tree of the daily challenge screen and stores the parts its logic drives in
 * the screen's fields. Build adds the screen component first, then the carousel of challenge
 * pages, then the leaderboard card below it. Pages and the player's own row start hidden and are
 * switched on once there is data for them. Inside the card, the board's content and the status box
 * are siblings, so ShowStatus and HideStatus can swap one for the other while the heading stays.
 */
using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Online;

public sealed partial class DailyChellengeScreen
{
    const float Width = 860;
    const float CarouselHeight = 180;
    const float CarouselTop = 112;
    /// <summary>
    /// The carousel ends at 112 + 180 = 292, which leaves a gap of 26 above the board.
    /// </summary>
    const float BoardTop = 318;
    const float BoardHeight = 390;
    const float HeadingHeight = 40;
    /// <summary>
    /// 390 - 40 - 60 = 290, less the small space. The own row's 60 are set aside even while that
    /// row is hidden, because UpdateContent moves the list down by that much and its end must still
    /// fit in the card.
    /// </summary>
    const float ListHeight = BoardHeight - HeadingHeight - DailyChallengeRules.OwnRowRoom - Theme.SpaceS;

    public static void Build(GameObject root)
    {
        // Must exist before the page is built: the menu handler passed next is bound to it.
        var screen = root.AddComponent<DailyChellengeScreen>();
        var canvas = Widgets.Page(root, "Daily Challenge", screen.Showmenu);
        screen.m_Canvas = canvas;
        var layer = canvas.gameObject;
        BuildCarousel(layer, screen);
        BuildBoard(layer, screen);
    }

    static void BuildCarousel(GameObject layer, DailyChellengeScreen screen)
    {
        var viewport = Widgets.Node(layer, "Carousel", Widgets.Top, new Vector2(Width, CarouselHeight), new Vector2(0, -CarouselTop), Widgets.Top);
        // Pages lie side by side, each as wide as the viewport; the mask cuts off those not on
        // display.
        viewport.AddComponent<RectMask>();
        Widgets.Fill(viewport, Color.Clear, catches: true);
        // Seen until the server has named the challenges; the pages cover it.
        var waiting = Widgets.Box(viewport, "NoChallenge", Widgets.Center, new Vector2(Width - 2 * Theme.SpaceS, CarouselHeight), Vector2.Zero,
            Theme.BackgroundHigh, Shape.RoundedRectangle, 24);
        waiting.outlineColor = Theme.Outline;
        Widgets.Caption(waiting.gameObject, "Today's challenge appears here", Theme.FontBody, Theme.TextMuted);
        var view = viewport.AddComponent<PageView>();
        // Has to equal the width Page gives its node, or the carousel would rest between pages.
        view.pageWidth = Width;
        for (var i = 0; i < Pages; i++)
        {
            var page = Page(view.content, i);
            // Hidden until InitUIHorizontalScroll has a challenge to fill it with; with two
            // challenges the third page stays hidden.
            page.gameObject.SetActive(false);
            // The order of adding matters: the page added at position i shows challenge i of the
            // list.
            screen.AddPage(page);
        }
        // OnFirstShow subscribes to this view's page changes, so it has to be set by then; without
        // it, swiping would not change the board.
        screen.horizontalScrollSnap = view;
    }

    // One page: the song's cover colour, what day it is from, title and artist, and its button.
    static HorizontalScrollDailly Page(GameObject content, int i)
    {
        // The index only names the node, counted from one: 0 gives "Page1".
        var go = Widgets.Node(content, $"Page{i + 1}", Widgets.Left, new Vector2(Width, CarouselHeight), Vector2.Zero, Widgets.Left);
        var page = go.AddComponent<HorizontalScrollDailly>();
        // Narrower than the page by a small space on both sides, so neighbouring cards are two
        // such spaces apart while swiping.
        var card = Widgets.Box(go, "Cover", Widgets.Center, new Vector2(Width - 2 * Theme.SpaceS, CarouselHeight), Vector2.Zero, Theme.SurfaceHigh,
            Shape.RoundedRectangle, 24);
        card.outlineColor = Theme.Accent.WithAlpha(0.35f);
        page.cover = card;
        var c = card.gameObject;
        Widgets.Caption(Widgets.Node(c, "Note", Widgets.Left, new Vector2(120, 120), new Vector2(36, 0)), "♫", 84, Theme.Text.WithAlpha(0.22f));
        page.lblTitleIndexSongDailly = Widgets.Text(c, "Day", "", Theme.FontCaption, Theme.Accent, Widgets.TopLeft, new Vector2(440, 30),
            new Vector2(180, -28), TextAnchor.MiddleLeft);
        page.lblNameSongs = Widgets.Text(c, "Song", "", Theme.FontTitle, Theme.Text, Widgets.Left, new Vector2(400, 56), new Vector2(180, 4),
            TextAnchor.MiddleLeft);
        page.lblSinger = Widgets.Text(c, "Singer", "", Theme.FontBody, Theme.TextMuted, Widgets.Left, new Vector2(440, 36), new Vector2(180, -44),
            TextAnchor.MiddleLeft);
        // No tap action is given here; the button is handed to the page component instead.
        page.BtnPlayDailly = Widgets.PrimaryButton(c, "PlayButton", "Play", Widgets.Right, new Vector2(200, Theme.ButtonHeight), new Vector2(-36, 0), null);
        // Picks up the caption the button was built with, so that the page can reword it; the
        // search also covers inactive children.
        page.lblButtonPlay = page.BtnPlayDailly.gameObject.GetComponentInChildren<Label>(includeInactive: true);
        var icon = Widgets.Node(c, "IconSongbooks", Widgets.Right, new Vector2(40, 40), new Vector2(-246, 0));
        Widgets.Caption(icon, "♪", 30, Theme.Accent);
        page.IconSongbooks = icon;
        return page;
    }

    static void BuildBoard(GameObject layer, DailyChellengeScreen screen)
    {
        var card = Widgets.Panel(layer, "Board", Widgets.Top, new Vector2(Width, BoardHeight), new Vector2(0, -BoardTop), Theme.Surface, Widgets.Top).gameObject;
        // The background grows with the rows, to 60 * 10 + 400 = 1000 for ten of them, and the
        // mask keeps it within the card's 390.
        card.AddComponent<RectMask>();
        var heading = Widgets.Band(card, "Heading", 0, HeadingHeight);
        Widgets.Text(heading, "Place", "#", Theme.FontCaption, Theme.TextMuted, Widgets.Left, new Vector2(60, 30), new Vector2(24, 0));
        Widgets.Text(heading, "Player", "PLAYER", Theme.FontCaption, Theme.TextMuted, Widgets.Left, new Vector2(300, 30), new Vector2(150, 0),
            TextAnchor.MiddleLeft);
        Widgets.Text(heading, "Score", "SCORE", Theme.FontCaption, Theme.TextMuted, Widgets.Right, new Vector2(200, 30), new Vector2(-36, 0),
            TextAnchor.MiddleRight);

        // Behind the rows; its height follows the row count, and it hides while the board loads.
        var background = Widgets.Node(card, "ContentBackground", Widgets.Top, new Vector2(Width, DailyChallengeRules.BackgroundBase),
            new Vector2(0, -HeadingHeight), Widgets.Top);
        // Parent of the own row, the list and the empty text, so hiding this one element hides the
        // whole board.
        screen.contentBackground = background.GetComponent<UIElement>();
        screen.backGroundScroolRect = card;

        // Shares its top position with the list. UpdateContent makes room by moving the list down
        // when the player has a score above 0, and moves it back for a page without an attempt.
        screen.currUserCtrl = OwnRow(background);
        var listGo = Widgets.Node(background, "Rows", Widgets.Top, new Vector2(Width - 2 * Theme.SpaceS, ListHeight), Vector2.Zero, Widgets.Top);
        Widgets.Fill(listGo, Color.Clear, catches: true);
        var list = listGo.AddComponent<RecyclingList>();
        // Row gives its element the same height, and BackgroundHeight counts with it too; the
        // three must change together.
        list.defaultRowHeight = DailyChallengeRules.RowHeight;
        // Wraps the Row method, so the list can make rows itself as it needs them; one prefab
        // serves all indices.
        var row = new Prefab("LeaderboardRow", Row);
        list.prefabFor = _ => row;
        screen.leaderboardList = list;
        screen.emptyText = Widgets.Text(background, "Empty", "No scores yet: be the first on the board", Theme.FontBody, Theme.TextMuted,
            Widgets.Top, new Vector2(600, 60), new Vector2(0, -140));

        // A child of the card and not of the background, so it can be seen while the background is
        // hidden.
        var status = Widgets.Node(card, "Status", Widgets.Center, new Vector2(700, 200), new Vector2(0, -10));
        screen.statusText = Widgets.Text(status, "Text", "", Theme.FontBody, Theme.TextMuted, Widgets.Top, new Vector2(680, 80), Vector2.Zero, wrap: true);
        // Leads back to GetTimeServer, which reads everything anew; ShowStatus decides per message
        // whether the button appears.
        screen.retryButton = Widgets.SecondaryButton(status, "RetryButton", "Try again", Widgets.Bottom, new Vector2(240, Theme.ButtonHeightSmall),
            new Vector2(0, 30), screen.RetryTap).gameObject;
        // IsLoading reads whether this node is active, so it is also true while a failure is on
        // display.
        screen.progressLoading = status;
    }

    static CurrentUserCtrl OwnRow(GameObject parent)
    {
        // Its height is the distance the list is moved by, so the row exactly fills the freed
        // strip.
        var go = Widgets.Node(parent, "OwnRow", Widgets.Top, new Vector2(Width - 2 * Theme.SpaceS, DailyChallengeRules.OwnRowRoom), Vector2.Zero, Widgets.Top);
        Widgets.Fill(go, Theme.Accent.WithAlpha(0.16f), Shape.RoundedRectangle, Theme.CornerSmall);
        var own = go.AddComponent<CurrentUserCtrl>();
        // The avatar, name and score offsets from here on repeat those in Row, which keeps the
        // player's line in column with the board; change both together.
        own.lblRank = Widgets.Text(go, "Rank", "", Theme.FontBody, Theme.Accent, Widgets.Left, new Vector2(80, 40), new Vector2(12, 0));
        var avatar = Widgets.Node(go, "Avatar", Widgets.Left, new Vector2(44, 44), new Vector2(100, 0));
        own.AvatarIMG = Widgets.Fill(avatar, Theme.SurfaceHigh, Shape.Circle);
        own.namePlayer = Widgets.Text(go, "Name", "", Theme.FontBody, Theme.Text, Widgets.Left, new Vector2(360, 40), new Vector2(158, 0), TextAnchor.MiddleLeft);
        own.lblScore = Widgets.Text(go, "Score", "", Theme.FontBody, Theme.Text, Widgets.Right, new Vector2(200, 40), new Vector2(-28, 0), TextAnchor.MiddleRight);
        own.LoginBtnObj = Widgets.PrimaryButton(go, "SignInButton", "Sign in to join the board", Widgets.Left, new Vector2(340, Theme.ButtonHeightSmall - 4),
            new Vector2(150, 0), own.LoginTap, Theme.FontCaption).gameObject;
        // Stays hidden until ShowOwnRow enables it.
        go.SetActive(false);
        return own;
    }

    // One leaderboard row: a medal behind the first three places.
    static GameObject Row(GameObject? parent)
    {
        // The list spans its rows across its width.
        var go = new GameObject("Row", parent!);
        var e = go.AddComponent<UIElement>();
        // Both anchors sit on the top edge, one at the left and one at the right, so the row takes
        // its parent's width and the size below adds 0 to it.
        e.anchorMin = new Vector2(0, 1);
        e.anchorMax = new Vector2(1, 1);
        e.pivot = new Vector2(0.5f, 1);
        e.size = new Vector2(0, DailyChallengeRules.RowHeight);
        var row = go.AddComponent<PlayerDaillyCtrl>();
        var place = Widgets.Node(go, "Place", Widgets.Left, new Vector2(44, 44), new Vector2(30, 0));
        // Made before the number, which has to appear on top of it.
        row.medal = Widgets.Fill(Widgets.Stretch(place, "Medal"), Theme.StarGold, Shape.Circle);
        row.lblNo = Widgets.Caption(place, "", Theme.FontCaption, Theme.Text, name: "Number");
        // Half-opaque black, to set the number off from the gold.
        row.lblNo.shadowColor = new Color(0, 0, 0, 0.5f);
        var avatar = Widgets.Node(go, "Avatar", Widgets.Left, new Vector2(44, 44), new Vector2(100, 0));
        row.avatarIMG = Widgets.Fill(avatar, Theme.SurfaceHigh, Shape.Circle);
        row.lblPlayName = Widgets.Text(go, "Name", "", Theme.FontBody, Theme.Text, Widgets.Left, new Vector2(400, 40), new Vector2(158, 0), TextAnchor.MiddleLeft);
        row.lblScore = Widgets.Text(go, "Score", "", Theme.FontBody, Theme.Text, Widgets.Right, new Vector2(200, 40), new Vector2(-28, 0), TextAnchor.MiddleRight);
        Widgets.Box(go, "Rule", Widgets.Bottom, new Vector2(Width - 64, 1), Vector2.Zero, Theme.Outline, Shape.Rectangle, 0);
        return go;
    }
}
