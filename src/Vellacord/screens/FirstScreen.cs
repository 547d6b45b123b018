/*
 * Builds a demonstration screen and the dots that follow fingers over it. Build assembles the tree
 * through Box and Text, which both place their element through Node, and starts endless tweens on
 * the world's tween manager. OnScreenCreated loads the one sound, after which a button click
 * reaches OnPlayNote, which counts it, rewrites the label and plays the note. TouchDots works
 * apart from this, matching its dots to the current touches in each LateUpdate.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// The opening screen while the game's own screens are being built: it shows that text (with
/// Vietnamese letters), pictures, shapes, clipping, tweens, the pointer, the key lanes and sound work.
/// </summary>
public sealed class FirstScreen : ScreenBase
{
    public const string Name = "FirstScreen";
    public const string WelcomeLine = "Chào mừng đến với Vellacord — Tiếng Việt có dấu";
    public const string NoteSound = "GrandPiano/60.ogg";

    static readonly Color Night = Color.FromHex("#0C1020");
    static readonly Color Panel = Color.FromHex("#1C2340");
    static readonly Color Ivory = Color.FromHex("#F5F0E6");
    static readonly Color Muted = Color.FromHex("#8E97B8");
    static readonly Color Gold = Color.FromHex("#F3B94D");
    static readonly Color Teal = Color.FromHex("#48C9B8");

    ISoundPool? pool;
    /// <summary>
    /// Zero means no sound is loaded, both before OnScreenCreated and after a failed load.
    /// OnPlayNote then still counts clicks but plays nothing.
    /// </summary>
    int noteSound;

    public int Clicks { get; private set; }

    public Label? ClickLabel { get; private set; }

    /// <summary>Fills the manager's inactive root with the screen.</summary>
    public static void Build(GameObject root)
    {
        var screen = root.AddComponent<FirstScreen>();
        var canvasObject = new GameObject("Canvas", root);
        canvasObject.AddComponent<Canvas>();
        var canvas = canvasObject;
        // Box asks for an anchor and a size, but Stretch makes the element fill its parent, so
        // both are passed as zero.
        Box(canvas, "Backdrop", Vector2.Zero, Vector2.Zero, Night).GetComponent<UIElement>()!.Stretch();

        var title = Text(canvas, "Title", "Vellacord", 84, Ivory, new Vector2(0.5f, 1), new Vector2(900, 110), new Vector2(0, -90));
        title.shadowColor = new Color(0, 0, 0, 0.6f);
        Text(canvas, "Welcome", WelcomeLine, 34, Gold, new Vector2(0.5f, 1), new Vector2(1100, 50), new Vector2(0, -170));

        var logo = Box(canvas, "Logo", new Vector2(0.22f, 0.5f), new Vector2(240, 240), Color.White);
        logo.sprite = "images/logo.png";

        // A pulsing ring and a turning square, both on endless tweens.
        var pulse = Box(canvas, "Pulse", new Vector2(0.78f, 0.56f), new Vector2(150, 150), Teal, Shape.Ring);
        pulse.ringThickness = 0.22f;
        // With Yoyo, odd loops run backwards: the ring grows to 1.3 in 0.8 s and shrinks back in
        // the next 0.8 s, so a full pulse takes 1.6 s.
        screen.World.Tweens.To(() => pulse.transform.localScale, s => pulse.transform.localScale = s, new Vector3(1.3f, 1.3f, 1), 0.8f)
            .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetTarget(pulse.transform);
        var spinner = Box(canvas, "Spinner", new Vector2(0.78f, 0.56f), new Vector2(56, 56), Gold, Shape.RoundedRectangle, 12);
        // A turn of 360 degrees ends looking as it began, so the restart every 3 s shows no jump.
        screen.World.Tweens.To(() => spinner.transform.localEulerAngles, r => spinner.transform.localEulerAngles = r, new Vector3(0, 0, -360), 3f)
            .SetLoops(-1).SetTarget(spinner.transform);
        var dial = Box(canvas, "Dial", new Vector2(0.78f, 0.25f), new Vector2(90, 90), Gold, Shape.Circle);
        dial.fillMethod = FillMethod.Radial360;
        // Runs the fill down to 0 in 2 s; each new loop then jumps back to the starting fill.
        screen.World.Tweens.To(() => dial.fillAmount, f => dial.fillAmount = f, 0f, 2f).SetLoops(-1).SetTarget(dial);

        // Text running past a masked strip: only what lies inside the strip shows.
        var strip = Box(canvas, "Strip", new Vector2(0.5f, 0.5f), new Vector2(420, 60), Panel, Shape.Rectangle);
        strip.gameObject.AddComponent<RectMask>();
        var ticker = Text(strip.gameObject, "Ticker", "♪ Twinkle • Ode to Joy • Canon in D • Für Elise ♪", 30, Muted,
            new Vector2(0, 0.5f), new Vector2(760, 60), Vector2.Zero, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
        // Wrapping and shrinking are both off so the text stays one line at size 30 instead of
        // being fitted to its box.
        ticker.wrap = false;
        ticker.shrinkToFit = false;
        // Sets where the tween starts. With the pivot at the left edge, x is the text's left end,
        // and it travels from 420 to -760, 1180 units in 9 s or about 131 a second.
        ticker.transform.localPosition = new Vector3(420, 0, 0);
        screen.World.Tweens.To(() => ticker.transform.localPosition, p => ticker.transform.localPosition = p, new Vector3(-760, 0, 0), 9f)
            .SetLoops(-1).SetTarget(ticker.transform);

        // A radius of 45 is half the height of 90, which makes the ends fully round.
        var button = Box(canvas, "PlayNote", new Vector2(0.5f, 0.5f), new Vector2(340, 90), Gold, Shape.RoundedRectangle, 45, new Vector2(0, -120));
        // Box switches this off, so it must be switched on here for the button to receive clicks.
        button.raycastTarget = true;
        button.outlineColor = Ivory;
        button.outlineWidth = 3;
        button.gameObject.AddComponent<Button>().onClick.AddListener(screen.OnPlayNote);
        Text(button.gameObject, "Caption", "Play middle C", 34, Night, new Vector2(0.5f, 0.5f), new Vector2(300, 70));
        screen.ClickLabel = Text(canvas, "Clicks", ClickText(0), 30, Ivory, new Vector2(0.5f, 0.5f), new Vector2(600, 44), new Vector2(0, -200));

        Text(canvas, "Hint", "Click the button, or hold A S D F G H J K L ; — ten fingers across the lanes. Esc is back.", 24, Muted,
            new Vector2(0.5f, 0), new Vector2(1200, 40), new Vector2(0, 40));
        new GameObject("Touches", canvas).AddComponent<UIElement>().Stretch();
        // The line above does not keep the new object, so it is found again by name; the two names
        // must match or this fails on null.
        canvas.Find("Touches")!.AddComponent<TouchDots>();
    }

    /// <summary>
    /// Only 1 has its own wording, so 0 gives "Clicked 0 times" and 2 gives "Clicked 2 times".
    /// </summary>
    public static string ClickText(int clicks) => clicks == 1 ? "Clicked once" : $"Clicked {clicks} times";

    protected internal override void OnScreenCreated()
    {
        pool = SoundPool.Create(4);
        noteSound = pool.Load(NoteSound);
        if (noteSound == 0) Log.Warning($"{NoteSound} is not available; the button stays silent");
    }

    /// <summary>The button's handler: counts the click and sounds middle C.</summary>
    public void OnPlayNote()
    {
        Clicks++;
        if (ClickLabel is not null) ClickLabel.text = ClickText(Clicks);
        // The checks run left to right, so the pool is asked to play only when a sound was loaded.
        // A result of 0 from Play is logged as a failure, and the click stays counted.
        if (pool is not null && noteSound != 0 && pool.Play(noteSound, 1) == 0) Log.Warning($"{NoteSound} could not be played");
    }

    static Image Box(GameObject parent, string name, Vector2 anchor, Vector2 size, Color color, Shape shape = Shape.Rectangle,
        float radius = 16, Vector2 position = default)
    {
        var go = Node(parent, name, anchor, size, position, null);
        var image = go.AddComponent<Image>();
        image.color = color;
        image.shape = shape;
        image.cornerRadius = radius;
        // Off by default, so decoration does not catch pointer hits meant for the button.
        image.raycastTarget = false;
        return image;
    }

    static Label Text(GameObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 box,
        Vector2 position = default, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? pivot = null)
    {
        var label = Node(parent, name, anchor, box, position, pivot).AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        return label;
    }

    static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot)
    {
        var go = new GameObject(name, parent);
        var e = go.AddComponent<UIElement>();
        // Equal minimum and maximum anchors pin the element to one point of its parent, so its
        // size stays as given instead of stretching.
        e.anchorMin = e.anchorMax = anchor;
        // A null pivot means the centre, as the single argument fills both components.
        e.pivot = pivot ?? new Vector2(0.5f);
        e.size = size;
        e.anchoredPosition = position;
        return go;
    }
}

/// <summary>A dot under every finger that is down, so the pointer and the key lanes can be seen working.</summary>
public sealed class TouchDots : Component
{
    static readonly Color DotColor = new(1, 1, 1, 0.35f);
    /// <summary>
    /// Grows to the largest number of fingers held at once and is not trimmed; spare dots are
    /// hidden and reused.
    /// </summary>
    readonly List<Image> dots = new();

    protected internal override void LateUpdate()
    {
        var canvas = UILayout.CanvasOf(gameObject);
        if (canvas is null) return;
        // A touch that has just ended or been cancelled can still be in the list, so it is
        // filtered out to hide its dot at once.
        var down = Input.touchesList.Where(t => t.phase is not (TouchPhase.Ended or TouchPhase.Canceled)).ToList();
        while (dots.Count < down.Count)
        {
            var go = new GameObject("Dot", gameObject);
            go.AddComponent<UIElement>().size = new Vector2(56, 56);
            var image = go.AddComponent<Image>();
            image.shape = Shape.Circle;
            image.color = DotColor;
            // The dot lies under the finger, so it must not take the hit from the button beneath
            // it.
            image.raycastTarget = false;
            dots.Add(image);
        }
        for (var i = 0; i < dots.Count; i++)
        {
            // Dots go by position in the list, not by finger: with three dots and one touch, dot 0
            // is shown and dots 1 and 2 are hidden. If an earlier finger lifts, the later ones
            // move to lower dots.
            var show = i < down.Count;
            dots[i].gameObject.SetActive(show);
            // Touch positions are in pixels while the layout uses canvas units, so they are
            // converted through the canvas found above.
            if (show) dots[i].GetComponent<UIElement>()!.anchoredPosition = canvas.PixelsToUnits(down[i].position);
        }
    }
}
