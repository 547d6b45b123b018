using System.Globalization;
using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Services;

/// <summary>
/// Shows the house advertisements over every screen: an interstitial card that may be closed once
/// its countdown has run, and a rewarded video, a preview of a song playing itself, that pays its
/// reward when watched to the end. Everything runs on real time, so a stopped game clock does not
/// hold an advertisement on screen. While one shows, it takes the pointer and the back key.
/// </summary>
public sealed class HouseAdsOverlay : Component
{
    public const int Order = 5000;
    public const float InterstitialSeconds = 3f;
    public const float VideoSeconds = 15f;

    /// <summary>After a watched video the card stays this long to say so, then closes itself.</summary>
    public const float RewardedLinger = 1.5f;

    public const string SponsoredText = "Sponsored by Vellacord";
    public const string RewardEarnedText = "Reward earned!";

    GameObject? card;
    Action? onInterstitialClosed;
    Action<bool>? onVideoFinished;
    double shownAt;
    float countdown;
    bool watched;

    public Label? countdownLabel;
    public GameObject? countdownRing;
    public Button? closeButton;
    public Image? progress;
    public Label? statusLabel;
    public SongPreview? preview;

    public bool IsShowing => card is not null;
    public bool IsVideo => onVideoFinished is not null;

    /// <summary>The advertisement on screen, while one shows.</summary>
    public HouseAd? Current { get; private set; }

    public float Remaining => MathF.Max(0, countdown - (float)(Time.RealTime - shownAt));

    /// <summary>An interstitial may be closed once its countdown is over; a video at any time.</summary>
    public bool CanClose => IsShowing && (IsVideo || Remaining <= 0);

    /// <summary>The overlay's own layer over every screen.</summary>
    public static HouseAdsOverlay Create(World world)
    {
        var go = new GameObject("HouseAds", null, world);
        var canvas = go.AddComponent<Canvas>();
        canvas.screenOrder = Order;
        return go.AddComponent<HouseAdsOverlay>();
    }

    public void ShowInterstitial(HouseAd item, Action closed)
    {
        Log.Info($"Interstitial shown: \"{item.Headline}\"");
        Open(item, InterstitialSeconds);
        onInterstitialClosed = closed;
        BuildInterstitial(item);
    }

    public void ShowVideo(HouseAd item, Action<bool> finished)
    {
        Log.Info($"Rewarded video shown: a preview of \"{item.Headline}\"");
        Open(item, VideoSeconds);
        onVideoFinished = finished;
        BuildVideo(item);
    }

    /// <summary>Closes what shows: an interstitial only once its countdown is over; a video closed early earns nothing.</summary>
    public void Close()
    {
        if (!CanClose) return;
        var interstitial = onInterstitialClosed;
        var video = onVideoFinished;
        var earned = watched;
        Log.Info(video is null ? "Interstitial closed" : earned ? "Rewarded video closed, watched to its end" : "Rewarded video closed early");
        onInterstitialClosed = null;
        onVideoFinished = null;
        Current = null;
        if (card is not null) GameObject.Destroy(card);
        card = null;
        preview = null;
        countdownLabel = null;
        countdownRing = null;
        closeButton = null;
        progress = null;
        statusLabel = null;
        interstitial?.Invoke();
        video?.Invoke(earned);
    }

    /// <summary>The back key, while an advertisement shows: it closes it when it may, and goes no further.</summary>
    public bool TakeBackKey()
    {
        if (!IsShowing) return false;
        Close();
        return true;
    }

    protected override void Update()
    {
        if (!IsShowing) return;
        var left = Remaining;
        if (IsVideo)
        {
            if (progress is not null) progress.fillAmount = 1 - left / VideoSeconds;
            if (!watched && left <= 0)
            {
                watched = true;
                if (statusLabel is not null) statusLabel.text = RewardEarnedText;
                Invoke("close watched", RewardedLinger, Close, realTime: true);
            }
            if (countdownLabel is not null) countdownLabel.text = watched ? "✓" : Seconds(left);
            return;
        }
        if (countdownLabel is not null) countdownLabel.text = Seconds(left);
        countdownRing?.SetActive(left > 0);
        closeButton?.gameObject.SetActive(left <= 0);
    }

    static string Seconds(float left) => ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);

    void Open(HouseAd item, float seconds)
    {
        if (card is not null) GameObject.Destroy(card);
        CancelInvoke("close watched");
        Current = item;
        shownAt = Time.RealTime;
        countdown = seconds;
        watched = false;
        onInterstitialClosed = null;
        onVideoFinished = null;
        card = Widgets.Stretch(gameObject, "Advertisement");
        var shield = Widgets.Fill(Widgets.Stretch(card, "Shield"), new Color(0.02f, 0.03f, 0.07f, 0.92f), catches: true);
        shield.gameObject.name = "Shield";
    }

    void BuildInterstitial(HouseAd item)
    {
        var panel = Widgets.Panel(card!, "Card", Widgets.Center, new Vector2(860, 460), Vector2.Zero, Theme.Surface, corner: 28).gameObject;
        Badge(panel);
        Cover(panel, item.Cover, new Vector2(260), new Vector2(Theme.SpaceXL, -20), Widgets.Left);
        var textLeft = Theme.SpaceXL + 260 + Theme.SpaceXL;
        var textWidth = 860 - textLeft - Theme.SpaceXL;
        Widgets.Text(panel, "Headline", item.Headline, Theme.FontTitle, Theme.Text, Widgets.TopLeft, new Vector2(textWidth, 110),
            new Vector2(textLeft, -90), TextAnchor.MiddleLeft, wrap: true);
        Widgets.Text(panel, "Body", item.Body, Theme.FontBody, Theme.TextMuted, Widgets.TopLeft, new Vector2(textWidth, 130),
            new Vector2(textLeft, -210), TextAnchor.UpperLeft, wrap: true);
        // The call to action reads as on a poster: leaving from here would drop whatever the player was on the way to.
        Widgets.Text(panel, "CallToAction", $"{item.CallToAction} {item.Where} →", Theme.FontBody, Theme.Accent, Widgets.TopLeft,
            new Vector2(textWidth, 44), new Vector2(textLeft, -360), TextAnchor.MiddleLeft);
        CornerControls(panel, beside: false);
    }

    void BuildVideo(HouseAd item)
    {
        var panel = Widgets.Panel(card!, "Card", Widgets.Center, new Vector2(900, 600), Vector2.Zero, Theme.Surface, corner: 28).gameObject;
        Badge(panel);
        Widgets.Text(panel, "Headline", item.Headline, Theme.FontHeading, Theme.Text, Widgets.Top, new Vector2(640, 50), new Vector2(0, -30));
        Widgets.Text(panel, "Body", "A preview, played by the game. Watch it to the end for your reward.", Theme.FontCaption, Theme.TextMuted,
            Widgets.Top, new Vector2(700, 30), new Vector2(0, -84));

        var area = Widgets.Node(panel, "Field", Widgets.Top, new Vector2(760, 360), new Vector2(0, -130));
        Widgets.Fill(area, Theme.Ebony, Shape.RoundedRectangle, Theme.Corner);
        area.AddComponent<RectMask>();
        var field = Widgets.Stretch(area, "Notes");
        preview = field.AddComponent<SongPreview>();
        preview.withSound = SoundSetting.IsOn;
        if (item.Song?.idStore is { } id && Assets.ReadBytes("midis/" + id) is { } midi && !preview.Play(midi, field, VideoSeconds))
        {
            Log.Warning($"The preview of \"{item.Headline}\" could not start");
        }

        progress = Widgets.ProgressBar(panel, "Progress", Widgets.Bottom, new Vector2(760, 12), new Vector2(0, 70), Theme.Accent);
        progress.fillAmount = 0;
        statusLabel = Widgets.Text(panel, "Status", SoundSetting.IsOn ? "" : "Sound is off", Theme.FontCaption, Theme.TextMuted, Widgets.Bottom,
            new Vector2(760, 30), new Vector2(0, 24));
        CornerControls(panel, beside: true);
        closeButton?.gameObject.SetActive(true);
    }

    static void Badge(GameObject panel)
    {
        var badge = Widgets.Box(panel, "AdBadge", Widgets.TopLeft, new Vector2(250, 34), new Vector2(Theme.SpaceL, -Theme.SpaceL), Theme.SurfaceHigh,
            Shape.RoundedRectangle, 17);
        Widgets.Caption(badge.gameObject, "Ad · " + SponsoredText, Theme.FontSmall, Theme.Accent);
    }

    static void Cover(GameObject parent, AdPicture picture, Vector2 size, Vector2 position, Vector2 anchor)
    {
        var tile = Widgets.Box(parent, "Cover", anchor, size, position, picture.Background, Shape.RoundedRectangle, 24);
        Widgets.Caption(tile.gameObject, picture.Glyph, size.Y * 0.5f, picture.Foreground, name: "Glyph");
    }

    // The countdown at the top right; the close button takes its place, or for a video stands beside it.
    void CornerControls(GameObject panel, bool beside)
    {
        var ring = Widgets.Node(panel, "Countdown", Widgets.TopRight, new Vector2(56), new Vector2(-Theme.SpaceL, -Theme.SpaceL));
        countdownRing = ring;
        var disc = Widgets.Fill(ring, Theme.SurfaceHigh, Shape.Circle);
        disc.outlineColor = Theme.Accent.WithAlpha(0.6f);
        disc.outlineWidth = 3;
        countdownLabel = Widgets.Caption(ring, "", Theme.FontBody, Theme.Text);
        var x = beside ? -Theme.SpaceL - 72 : -Theme.SpaceL - 4;
        closeButton = Widgets.IconButton(panel, "Close", "✕", Widgets.TopRight, new Vector2(x, -Theme.SpaceL - 4), Close, 48);
        closeButton.gameObject.SetActive(false);
    }
}
