using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// A horizontal carousel that rests on whole pages. The object it sits on is the viewport; the
/// active children of <see cref="content"/> are the pages, laid side by side. A drag past a fifth
/// of a page, or a quick flick, turns one page; letting go snaps to the nearest page with a short
/// ease, and <see cref="onPageChanged"/> then reports the page on display.
/// </summary>
public sealed class PageView : Component, IDragHandler
{
    /// <summary>Share of a page a drag must cover to turn it.</summary>
    public const float TurnFraction = 0.2f;

    /// <summary>Raised when a drag or a page change has come to rest, with the page on display.</summary>
    public readonly UIEvent<int> onPageChanged = new();

    /// <summary>Width of one page in units; the viewport's width when 0 or less.</summary>
    public float pageWidth;

    /// <summary>Units per second above which a release turns the page however short the drag.</summary>
    public float flickSpeed = 800f;

    /// <summary>Seconds of the snap to a page.</summary>
    public float snapDuration = 0.25f;

    GameObject? contentObject;
    readonly List<GameObject> pages = new();
    readonly Queue<(double time, float offset)> samples = new();
    float offset;
    int current;
    bool dragging;
    int dragStartPage;
    float dragStartOffset;
    bool snapping;
    float snapFrom;
    float snapTo;
    double snapStart;

    public GameObject content
    {
        get
        {
            EnsureParts();
            return contentObject!;
        }
    }

    /// <summary>The active pages in order.</summary>
    public IReadOnlyList<GameObject> Pages
    {
        get
        {
            CollectPages();
            return pages;
        }
    }

    public int pageCount => Pages.Count;

    public float PageWidth
    {
        get
        {
            if (pageWidth > 0) return pageWidth;
            var r = UILayout.RectOf(gameObject);
            return r.Scale.X == 0 ? 0 : MathF.Abs(r.Size.X / r.Scale.X);
        }
    }

    /// <summary>The page on display, or the one the view is settling on.</summary>
    public int CurrentPage => current;

    /// <summary>Units the pages are moved left by: page n rests at n page widths.</summary>
    public float ScrollOffset => offset;

    public bool IsMoving => dragging || snapping;

    public void GoToPage(int page, bool animate)
    {
        dragging = false;
        var n = pageCount;
        current = n == 0 ? 0 : Math.Clamp(page, 0, n - 1);
        var target = current * PageWidth;
        if (animate && snapDuration > 0 && target != offset)
        {
            BeginSnap(target);
            return;
        }
        snapping = false;
        offset = target;
        Layout();
        onPageChanged.Invoke(current);
    }

    public void NextPage() => GoToPage(current + 1, animate: true);

    public void PreviousPage() => GoToPage(current - 1, animate: true);

    public void OnBeginDrag(PointerEvent e)
    {
        snapping = false;
        dragging = true;
        dragStartPage = current;
        dragStartOffset = offset;
        samples.Clear();
        samples.Enqueue((Time.RealTime, offset));
        DragBy((e.ScreenPosition - e.PressPosition - e.Delta).X);
    }

    public void OnDrag(PointerEvent e) => DragBy(e.Delta.X);

    public void OnEndDrag(PointerEvent e)
    {
        if (!dragging) return;
        dragging = false;
        var w = PageWidth;
        var n = pageCount;
        if (n == 0 || w <= 0) return;
        var moved = offset - dragStartOffset;
        var target = (int)MathF.Round(offset / w);
        var speed = Speed();
        if (target == dragStartPage && (moved > TurnFraction * w || speed > flickSpeed)) target++;
        else if (target == dragStartPage && (moved < -TurnFraction * w || speed < -flickSpeed)) target--;
        current = Math.Clamp(target, 0, n - 1);
        BeginSnap(current * w);
    }

    protected internal override void Awake() => EnsureParts();

    protected internal override void OnDisable()
    {
        // A view hidden mid-move comes back resting on its page.
        if (!IsMoving) return;
        dragging = false;
        snapping = false;
        offset = current * PageWidth;
        Layout();
        onPageChanged.Invoke(current);
    }

    // Runs on real time, so the carousel still moves while the game is paused.
    protected internal override void Update()
    {
        if (snapping)
        {
            var t = snapDuration <= 0 ? 1 : (float)((Time.RealTime - snapStart) / snapDuration);
            if (t >= 1)
            {
                snapping = false;
                offset = snapTo;
                Layout();
                onPageChanged.Invoke(current);
                return;
            }
            var eased = 1 - MathF.Pow(1 - t, 3);
            offset = snapFrom + (snapTo - snapFrom) * eased;
        }
        else if (!dragging)
        {
            // Pages taken away or resized: stay on a page that exists.
            var n = pageCount;
            if (n > 0 && current >= n) current = n - 1;
            offset = current * PageWidth;
        }
        Layout();
    }

    void BeginSnap(float target)
    {
        snapping = true;
        snapFrom = offset;
        snapTo = target;
        snapStart = Time.RealTime;
        Layout();
    }

    void DragBy(float pixels)
    {
        var r = UILayout.RectOf(gameObject);
        var perUnit = (UILayout.CanvasOf(gameObject)?.ScaleFactor ?? 1) * MathF.Abs(r.Scale.X);
        var n = pageCount;
        if (perUnit <= 0 || n == 0) return;
        // Pointer left (negative x) brings the next page in.
        offset = Math.Clamp(offset - pixels / perUnit, 0, (n - 1) * PageWidth);
        var w = PageWidth;
        if (w > 0) current = Math.Clamp((int)MathF.Round(offset / w), 0, n - 1);
        samples.Enqueue((Time.RealTime, offset));
        while (samples.Count > 2 && Time.RealTime - samples.Peek().time > 0.1) samples.Dequeue();
        Layout();
    }

    // Speed over the last tenth of a second of the drag, in units per second towards later pages.
    float Speed()
    {
        if (samples.Count == 0) return 0;
        var (t0, o0) = samples.Peek();
        if (Time.RealTime - t0 > 0.15) return 0;
        var span = Time.RealTime - t0;
        if (span <= 0) span = Time.UnscaledDeltaTime;
        return span <= 0 ? 0 : (float)((offset - o0) / span);
    }

    void Layout()
    {
        EnsureParts();
        CollectPages();
        var w = PageWidth;
        var view = UILayout.RectOf(gameObject);
        var viewWidth = view.Scale.X == 0 ? 0 : MathF.Abs(view.Size.X / view.Scale.X);
        var ce = contentObject!.GetComponent<UIElement>()!;
        ce.size = new Vector2(pages.Count * w, 0);
        // A page narrower than the viewport rests in its middle.
        ce.anchoredPosition = new Vector2((viewWidth - w) / 2 - offset, 0);
        for (var i = 0; i < pages.Count; i++)
        {
            var e = pages[i].GetComponent<UIElement>() ?? pages[i].AddComponent<UIElement>();
            e.anchorMin = new Vector2(0, 0);
            e.anchorMax = new Vector2(0, 1);
            e.pivot = new Vector2(0, 0.5f);
            e.size = new Vector2(w, e.size.Y);
            e.anchoredPosition = new Vector2(i * w, e.anchoredPosition.Y);
        }
    }

    void CollectPages()
    {
        EnsureParts();
        pages.Clear();
        foreach (var child in contentObject!.Children)
        {
            if (child.activeSelf && !child.IsDestroyed) pages.Add(child);
        }
    }

    void EnsureParts()
    {
        if (contentObject is not null) return;
        var ce = ScrollViewport.Prepare(gameObject, out var content);
        contentObject = content;
        ce.anchorMin = new Vector2(0, 0);
        ce.anchorMax = new Vector2(0, 1);
        ce.pivot = new Vector2(0, 0.5f);
    }
}
