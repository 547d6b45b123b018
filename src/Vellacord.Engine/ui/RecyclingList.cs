using System.Numerics;

namespace Vellacord.Platform;

/// <summary>A row component told which item it now shows whenever a recycling list places it.</summary>
public interface IRecyclingCell
{
    void ScrollCellIndex(int idx);
}

/// <summary>
/// A vertical list that keeps only the rows in view as objects, taking them from the world's pool
/// as they scroll in and returning them as they scroll out. The object it sits on is the viewport
/// (it clips and catches the pointer); rows span its width and are laid out top-down under
/// <see cref="content"/>, whose children are the visible rows from top to bottom.
/// </summary>
public sealed class RecyclingList : Component, IDragHandler, IScrollHandler, IKeepInView
{
    /// <summary>Units moved by one notch of the mouse wheel.</summary>
    public const float WheelStep = 60f;

    /// <summary>Raised after every update of the visible rows; true when rows were added or removed.</summary>
    public readonly UIEvent<bool> onScrolled = new();

    public Func<int, Prefab>? prefabFor;

    /// <summary>Height of an item's row; <see cref="defaultRowHeight"/> for every row when unset.</summary>
    public Func<int, float>? heightOf;

    /// <summary>Fills a row object for an item, after the row's own <see cref="IRecyclingCell"/> components.</summary>
    public Action<GameObject, int>? bind;

    public float defaultRowHeight = 84;
    public float spacing;
    public float paddingTop;
    public float paddingBottom;

    public bool inertia = true;

    /// <summary>Share of the coasting speed left after one second.</summary>
    public float decelerationRate = 0.135f;

    // The rows in view, by item index. A list sorted by hand, not a sorted dictionary of tuples: a
    // screen has a dozen rows, and the dictionary's generic code was compiled in the song book's
    // preparation.
    readonly List<Row> rows = new();

    /// <summary>A row in view: the item it shows, its object and template.</summary>
    sealed class Row(int index, GameObject go, Prefab prefab)
    {
        public readonly int Index = index;
        public readonly GameObject Go = go;
        public readonly Prefab Prefab = prefab;
    }
    GameObject? contentObject;
    GameObject? recycled;
    float[] tops = [];
    float[] heights = [];
    float contentHeight;
    bool layoutDirty = true;
    int count;
    float scroll;
    float velocity;
    float movedThisFrame;
    float lastViewportHeight = -1;
    bool dragging;
    bool warnedNoPrefab;

    /// <summary>Parent of the visible rows.</summary>
    public GameObject content
    {
        get
        {
            EnsureParts();
            return contentObject!;
        }
    }

    public int totalCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value == count) return;
            count = value;
            layoutDirty = true;
        }
    }

    /// <summary>Units scrolled from the top, kept between 0 and the end of the content.</summary>
    public float scrollPosition
    {
        get => scroll;
        set
        {
            velocity = 0;
            MoveTo(value);
        }
    }

    public float ContentHeight
    {
        get
        {
            EnsureLayout();
            return contentHeight;
        }
    }

    public float ViewportHeight
    {
        get
        {
            var r = UILayout.RectOf(gameObject);
            return r.Scale.Y == 0 ? 0 : MathF.Abs(r.Size.Y / r.Scale.Y);
        }
    }

    public float MaxScroll => MathF.Max(0, ContentHeight - ViewportHeight);

    public IReadOnlyList<int> VisibleIndices
    {
        get
        {
            var indices = new List<int>(rows.Count);
            foreach (var r in rows) indices.Add(r.Index);
            return indices;
        }
    }

    public bool IsDragging => dragging;

    /// <summary>Coasting speed in units per second (positive scrolls down the list).</summary>
    public float Velocity => velocity;

    /// <summary>The row object showing an item, when it is in view.</summary>
    public GameObject? GetRow(int index) => Find(index)?.Go;

    /// <summary>Rebuilds every row from scratch with item <paramref name="startIndex"/> at the top (as far as the end allows).</summary>
    public void RefillCells(int startIndex = 0)
    {
        velocity = 0;
        layoutDirty = true;
        while (rows.Count > 0) Recycle(0);
        EnsureLayout();
        scroll = TopOf(startIndex);
        UpdateRows(rebind: false, notify: true);
    }

    /// <summary>Binds the visible rows again after the data changed, keeping the scroll position.</summary>
    public void RefreshCells()
    {
        layoutDirty = true;
        UpdateRows(rebind: true, notify: true);
    }

    /// <summary>
    /// Builds one more row of item <paramref name="index"/>'s template ahead, into the world's pool,
    /// until <paramref name="wanted"/> are built: the list's first filling then takes them instead
    /// of building every row in one frame. False when there are enough (or no template).
    /// </summary>
    public bool PrepareRow(int index, int wanted)
    {
        EnsureParts();
        if (prefabFor is null) return false;
        var prefab = prefabFor(index);
        if (rows.Count + World.Pool.FreeCount(prefab) >= wanted) return false;
        World.Pool.Prewarm(prefab, recycled);
        return true;
    }

    public void ScrollToIndex(int index)
    {
        velocity = 0;
        EnsureLayout();
        MoveTo(TopOf(index));
    }

    /// <summary>Scrolls so all of a row (or a part of one) shows: the keyboard focus stays in view.</summary>
    public void Reveal(GameObject child)
    {
        if (KeepInView.ScrollToShow(gameObject, child) is var by && by != 0) scrollPosition = scroll + by;
    }

    /// <summary>Scrolls one default row up or down (window y up); false at the end of the list.</summary>
    public bool StepToward(Vector2 direction)
    {
        if (direction.Y == 0) return false;
        var before = scroll;
        scrollPosition = scroll + (direction.Y < 0 ? 1 : -1) * (defaultRowHeight + spacing);
        return scroll != before;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        dragging = true;
        velocity = 0;
        movedThisFrame = 0;
        // The pointer travelled a little before the press counted as a drag; catch up with it.
        DragBy((e.ScreenPosition - e.PressPosition - e.Delta).Y);
    }

    public void OnDrag(PointerEvent e) => DragBy(e.Delta.Y);

    public void OnEndDrag(PointerEvent e) => dragging = false;

    public void OnScroll(float delta)
    {
        velocity = 0;
        MoveTo(scroll - delta * WheelStep);
    }

    protected internal override void Awake() => EnsureParts();

    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = 0;
    }

    // Interface motion runs on real time, so lists still scroll while the game is paused.
    protected internal override void Update()
    {
        var viewport = ViewportHeight;
        if (layoutDirty || viewport != lastViewportHeight) UpdateRows(rebind: false, notify: true);
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        if (dragging)
        {
            velocity += (movedThisFrame / dt - velocity) * MathF.Min(1, dt * 10);
            movedThisFrame = 0;
            return;
        }
        if (!inertia || velocity == 0) return;
        MoveTo(scroll + velocity * dt);
        velocity *= MathF.Pow(decelerationRate, dt);
        if (MathF.Abs(velocity) < 1 || scroll <= 0 || scroll >= MaxScroll) velocity = 0;
    }

    void DragBy(float pixels)
    {
        var r = UILayout.RectOf(gameObject);
        var perUnit = (UILayout.CanvasOf(gameObject)?.ScaleFactor ?? 1) * MathF.Abs(r.Scale.Y);
        if (perUnit <= 0) return;
        var before = scroll;
        // Pointer up (positive y) pulls the content up, towards the end of the list.
        MoveTo(scroll + pixels / perUnit);
        movedThisFrame += scroll - before;
    }

    void MoveTo(float position)
    {
        EnsureLayout();
        var before = scroll;
        scroll = position;
        UpdateRows(rebind: false, notify: false, moved: scroll != before);
    }

    float TopOf(int index)
    {
        if (count == 0 || index <= 0) return 0;
        return tops[Math.Min(index, count - 1)];
    }

    void UpdateRows(bool rebind, bool notify, bool moved = false)
    {
        EnsureParts();
        EnsureLayout();
        var viewport = ViewportHeight;
        lastViewportHeight = viewport;
        var before = scroll;
        scroll = Math.Clamp(scroll, 0, MathF.Max(0, contentHeight - viewport));
        moved |= scroll != before;
        var ce = contentObject!.GetComponent<UIElement>()!;
        ce.size = new Vector2(ce.size.X, contentHeight);
        ce.anchoredPosition = new Vector2(ce.anchoredPosition.X, scroll);

        var (first, end) = VisibleRange(viewport);
        var changed = false;
        for (var k = 0; k < rows.Count;)
        {
            var i = rows[k].Index;
            if (i < first || i >= end || (rebind && PrefabFor(i) != rows[k].Prefab))
            {
                Recycle(k);
                changed = true;
            }
            else k++;
        }
        for (var i = first; i < end; i++)
        {
            if (Find(i) is { } row)
            {
                Place(row.Go, i);
                if (rebind) Bind(row.Go, i);
                continue;
            }
            var prefab = PrefabFor(i);
            if (prefab is null) break;
            var go = World.Pool.Spawn(prefab, contentObject);
            Insert(new Row(i, go, prefab));
            Place(go, i);
            Bind(go, i);
            changed = true;
        }
        foreach (var r in rows) r.Go.SetAsLastSibling();
        if (notify || changed || moved) onScrolled.Invoke(changed);
    }

    (int first, int end) VisibleRange(float viewport)
    {
        if (count == 0 || viewport <= 0) return (0, 0);
        int lo = 0, hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (tops[mid] + heights[mid] > scroll) hi = mid;
            else lo = mid + 1;
        }
        var end = lo;
        while (end < count && tops[end] < scroll + viewport) end++;
        return (lo, end);
    }

    Prefab? PrefabFor(int index)
    {
        if (prefabFor is not null) return prefabFor(index);
        if (!warnedNoPrefab)
        {
            warnedNoPrefab = true;
            Log.Error($"Recycling list '{gameObject.name}' has {count} items but no row template");
        }
        return null;
    }

    void Place(GameObject go, int index)
    {
        // A row spans the list's width; its own width (negative for an inset) adds to that.
        var e = go.GetComponent<UIElement>() ?? go.AddComponent<UIElement>();
        e.anchorMin = new Vector2(0, 1);
        e.anchorMax = new Vector2(1, 1);
        e.pivot = new Vector2(0.5f, 1);
        e.size = new Vector2(e.size.X, heights[index]);
        e.anchoredPosition = new Vector2(e.anchoredPosition.X, -tops[index]);
    }

    void Bind(GameObject go, int index)
    {
        // Inactive included: a list refilled while its screen is hidden must still fill its cells.
        foreach (var cell in go.GetComponentsInChildren<IRecyclingCell>(includeInactive: true)) Guard(go, () => cell.ScrollCellIndex(index));
        if (bind is { } b) Guard(go, () => b(go, index));
    }

    Row? Find(int index)
    {
        foreach (var r in rows)
        {
            if (r.Index == index) return r;
        }
        return null;
    }

    void Insert(Row row)
    {
        var at = rows.Count;
        while (at > 0 && rows[at - 1].Index > row.Index) at--;
        rows.Insert(at, row);
    }

    // The row at place k of the rows in view goes back to the pool.
    void Recycle(int k)
    {
        var go = rows[k].Go;
        rows.RemoveAt(k);
        if (go.IsDestroyed) return;
        World.Pool.Despawn(go);
        // Returned rows wait outside the content, so the content's children are only the rows in view.
        if (!go.IsDestroyed) go.SetParent(recycled);
    }

    void EnsureLayout()
    {
        if (!layoutDirty) return;
        layoutDirty = false;
        if (tops.Length != count)
        {
            tops = new float[count];
            heights = new float[count];
        }
        var y = paddingTop;
        for (var i = 0; i < count; i++)
        {
            var h = MathF.Max(0, heightOf?.Invoke(i) ?? defaultRowHeight);
            tops[i] = y;
            heights[i] = h;
            y += h + (i < count - 1 ? spacing : 0);
        }
        contentHeight = y + paddingBottom;
    }

    void EnsureParts()
    {
        if (contentObject is not null) return;
        var ce = ScrollViewport.Prepare(gameObject, out var content);
        contentObject = content;
        ce.anchorMin = new Vector2(0, 1);
        ce.anchorMax = new Vector2(1, 1);
        ce.pivot = new Vector2(0.5f, 1);
        recycled = new GameObject("Recycled", gameObject);
        recycled.SetActive(false);
    }

    void Guard(GameObject row, Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Faults.Report($"Recycling list '{gameObject.name}' failed to fill row '{row.name}'", e);
        }
    }
}
