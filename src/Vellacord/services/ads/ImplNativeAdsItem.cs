using System.Numerics;
using Vellacord.Platform;

namespace Tallow;

/// <summary>
/// A native advertisement laid out in a screen's own views. Hidden until, a second after its screen
/// showed (which may be well after it was made: the song book is built ahead), the manager holds a
/// native advertisement; then it fills itself once, makes room for itself
/// at the bottom of <see cref="_scroll"/> and lets the manager load the next one. Each later showing
/// of its screen takes the next one the same way, so a card never promotes a song bought meanwhile for long.
/// </summary>
public sealed class ImplNativeAdsItem : Component
{
    public const float WaitSeconds = 1f;

    public AdPictureView? _imgAdChoice;
    public AdPictureView? _imgIcon;
    public Label? _txtHeadline;
    public Label? _txtBody;
    public Label? _txtAction;
    public GameObject? _objButton;
    public UIElement? _scroll;

    /// <summary>Bottom offset of <see cref="_scroll"/> while the card shows, and while it is hidden.</summary>
    public float room = 300;
    public float hiddenRoom;

    public bool _loaded;
    public INativeAd? _nativeAds;
    public double _loadTime;

    protected override void Awake()
    {
        _loadTime = Time.RealTime;
        SetVisible(false);
    }

    // Shown with its screen, a card waits a second; a filled one waits for a fresh advertisement, keeping the old one meanwhile.
    protected override void OnEnable()
    {
        _loaded = false;
        _loadTime = Time.RealTime;
    }

    protected override void Update()
    {
        if (_loaded) return;
        if (Time.RealTime - _loadTime < WaitSeconds) return;
        if (AdmobManager.Instance is not { IsNativeLoaded: true }) return;
        LoadAds();
        _loaded = true;
    }

    public void LoadAds()
    {
        var manager = AdmobManager.Instance;
        if (manager?.NativeAds is not { } ad) return;
        _nativeAds = ad;
        _imgIcon?.Show(ad.Icon);
        _imgAdChoice?.Show(ad.AdChoicesLogo);
        if (_txtHeadline is not null) _txtHeadline.text = ad.Headline;
        if (_txtBody is not null) _txtBody.text = ad.Body;
        if (_txtAction is not null) _txtAction.text = ad.CallToAction;
        if (_imgAdChoice is null || !ad.RegisterAdChoicesLogoView(_imgAdChoice.gameObject)) Log.Info("Can't register ad choice");
        if (_imgIcon is null || !ad.RegisterIconView(_imgIcon.gameObject)) Log.Info("Can't register icon");
        if (_txtHeadline is null || !ad.RegisterHeadlineView(_txtHeadline.gameObject)) Log.Info("Can't register headline");
        if (_txtBody is null || !ad.RegisterBodyView(_txtBody.gameObject)) Log.Info("Can't register body");
        if (_objButton is null || !ad.RegisterCallToActionView(_objButton)) Log.Info("Can't register button");
        SetVisible(true);
        manager.ClearNative();
        manager.RequestNativeAds();
    }

    public void SetVisible(bool isVisible)
    {
        var s = isVisible ? 1f : 0f;
        transform.localScale = new Vector3(s, s, 1);
        if (_scroll is not null) SetBottomOffset(_scroll, isVisible ? room : hiddenRoom);
    }

    // Moves the rectangle's bottom edge, keeping its top where it is.
    static void SetBottomOffset(UIElement e, float bottom)
    {
        var oldBottom = e.anchoredPosition.Y - e.pivot.Y * e.size.Y;
        var top = oldBottom + e.size.Y;
        var height = top - bottom;
        e.size = new Vector2(e.size.X, height);
        e.anchoredPosition = new Vector2(e.anchoredPosition.X, bottom + e.pivot.Y * height);
    }
}

/// <summary>Shows an <see cref="AdPicture"/>: a sprite, or a symbol on a rounded tile.</summary>
public sealed class AdPictureView : Component
{
    public Image? tile;
    public Label? glyph;

    public AdPicture? Shown { get; private set; }

    public void Show(AdPicture picture)
    {
        Shown = picture;
        if (tile is not null)
        {
            tile.sprite = picture.Sprite;
            tile.color = picture.Sprite is null ? picture.Background : Color.White;
        }
        if (glyph is not null)
        {
            glyph.text = picture.Sprite is null ? picture.Glyph : "";
            glyph.color = picture.Foreground;
        }
    }
}
