namespace Vellacord.Platform;

/// <summary>
/// Named screens: a main screen with screens added over it (one stack), pop-ups over everything,
/// and a menu layer that stays loaded. Opening operations are queued and run one per frame, so
/// code that asks for a screen carries on before the screen shows. Escape closes the top-most
/// pop-up or screen.
/// </summary>
public class ScreenManager : Component
{
    public const int StackOrder = 100;
    public const int MenuOrder = 500;
    public const int PopupOrder = 1000;

    readonly Dictionary<string, Action<GameObject>> builders = new();
    readonly Dictionary<string, ScreenBase> loaded = new();
    readonly List<ScreenBase> stack = new();
    readonly List<ScreenBase> popups = new();
    // Of a class, not a tuple: the queue's code is then the runtime's shared, precompiled code, not
    // code compiled for a tuple type in the first screen's frame.
    sealed class Change(string label, Action run, bool preparing)
    {
        public readonly string Label = label;
        public readonly Action Run = run;
        public readonly bool Preparing = preparing;
    }

    readonly Queue<Change> queue = new();
    ScreenBase? menu;
    bool firstLoaded;

    /// <summary>The screen opened as the main screen when the manager starts.</summary>
    public string? firstScreen;

    /// <summary>
    /// Asked first when the back key is pressed; answers true when something over every screen (an
    /// advertisement) used the key, which then closes nothing here.
    /// </summary>
    public Func<bool>? BackKeyTaken { get; set; }

    public event Action<string>? ScreenChangeStarted;
    public event Action<string>? ScreenActivated;

    /// <summary>A screen of the stack is shown again because the one over it closed (the back key, <see cref="Close"/>).</summary>
    public event Action<string>? ScreenReturnedTo;

    public IReadOnlyList<ScreenBase> Stack => stack;
    public IReadOnlyList<ScreenBase> Popups => popups;
    public ScreenBase? Menu => menu;
    public bool IsBusy => queue.Count > 0;
    public ScreenBase? TopScreen => stack.Count > 0 ? stack[^1] : null;
    public ScreenBase? TopPopup => popups.Count > 0 ? popups[^1] : null;

    /// <summary>Registers how to build a screen: the builder fills an inactive root object.</summary>
    public void Register(string name, Action<GameObject> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public ScreenBase? GetLoaded(string name) => loaded.TryGetValue(name, out var s) && !s.IsDestroyed ? s : null;

    public bool IsShowing(string name) => GetLoaded(name)?.IsShown == true;

    public void ShowMainScreen(string name) => Enqueue($"main {name}", () => DoMain(name));

    public void AddScreen(string name) => Enqueue($"add {name}", () => DoAdd(name));

    /// <summary>
    /// Makes <paramref name="main"/> the main screen with <paramref name="name"/> added over it, in one
    /// change: only <paramref name="name"/> shows, and closing it shows <paramref name="main"/>.
    /// </summary>
    public void ShowOverMainScreen(string main, string name) => Enqueue($"main {main}, add {name}", () => DoMainWith(main, name));

    public void ShowPopup(string name, object? data = null) => Enqueue($"pop-up {name}", () => DoPopup(name, data));

    public void LoadMenuLayer(string name) => Enqueue($"menu {name}", () => DoMenu(name));

    /// <summary>
    /// Builds a screen ahead of its first showing, hidden, then lets it make ready what it can
    /// (<see cref="ScreenBase.OnPrepare"/>), one piece a step between the other changes: a heavy
    /// screen opened soon after (the song book as the loading screen fades, the result as a play
    /// ends) then shows without a long frame. A screen hidden after showing is asked again, to make
    /// ready its next showing (the song book while a result shows); a screen showing is left as it
    /// is. A piece runs only in the first step of a host frame: two in a frame of two steps would add up.
    /// </summary>
    public void Prepare(string name) => Enqueue($"prepare {name}", () => DoPrepare(name, -1), preparing: true);

    /// <summary>Closes the top-most pop-up, or else the top screen of the stack.</summary>
    public void Close() => Enqueue("close", DoClose);

    /// <summary>Closes all pop-ups, destroys the current stack and opens its bottom screen anew.</summary>
    public void ResetStack() => Enqueue("reset", DoReset);

    /// <summary>Unloads a screen now; the next opening builds it anew.</summary>
    public void DestroyScreen(string name)
    {
        var s = GetLoaded(name);
        if (s is null) return;
        if (s.IsShown) Hide(s);
        stack.Remove(s);
        popups.Remove(s);
        if (menu == s) menu = null;
        loaded.Remove(name);
        GameObject.Destroy(s.gameObject);
    }

    protected virtual void OnFirstScreenLoaded() { }

    protected internal override void Start()
    {
        if (firstScreen is not null) ShowMainScreen(firstScreen);
    }

    protected internal override void Update()
    {
        if (Input.BackPressed && BackKeyTaken?.Invoke() != true && !BackTaken()) Close();
        if (queue.Count == 0) return;
        if (queue.Peek().Preparing && World.StepOfFrame > 0) return;
        var change = queue.Dequeue();
        var timed = StepTimings.Begin();
        try
        {
            change.Run();
        }
        catch (Exception e)
        {
            Faults.Report($"Screen change '{change.Label}' failed", e);
        }
        StepTimings.End(timed, change.Label);
    }

    // A pop-up closes first; else an open menu closes, or the top screen goes its own way back.
    bool BackTaken() => popups.Count == 0
        && ((menu is { IsShown: true, IsDestroyed: false } && menu.OnBack()) || (TopScreen is { IsShown: true, IsDestroyed: false } top && top.OnBack()));

    void Enqueue(string label, Action run, bool preparing = false) => queue.Enqueue(new Change(label, run, preparing));

    void DoMain(string name)
    {
        var s = Load(name);
        if (s is null) return;
        ScreenChangeStarted?.Invoke(name);
        foreach (var old in stack.AsEnumerable().Reverse().ToArray())
        {
            if (old.IsShown && old != s) Hide(old);
        }
        stack.Clear();
        stack.Add(s);
        Show(s);
        Activated(s);
    }

    void DoMainWith(string main, string name)
    {
        var bottom = Load(main);
        var s = Load(name);
        if (bottom is null || s is null) return;
        if (bottom == s)
        {
            DoMain(name);
            return;
        }
        ScreenChangeStarted?.Invoke(name);
        foreach (var old in stack.AsEnumerable().Reverse().ToArray())
        {
            if (old.IsShown && old != s) Hide(old);
        }
        stack.Clear();
        stack.Add(bottom);
        stack.Add(s);
        if (!s.IsShown) Show(s);
        else Reorder();
        Activated(s);
    }

    void DoAdd(string name)
    {
        var s = Load(name);
        if (s is null) return;
        ScreenChangeStarted?.Invoke(name);
        if (TopScreen is { } top && top != s && top.IsShown) Hide(top);
        stack.Remove(s);
        stack.Add(s);
        if (!s.IsShown) Show(s);
        else Reorder();
        Activated(s);
    }

    void DoPopup(string name, object? data)
    {
        var s = Load(name);
        if (s is null) return;
        s.IsPopup = true;
        popups.Remove(s);
        popups.Add(s);
        s.OnData(data);
        if (!s.IsShown) Show(s);
        else Reorder();
    }

    void DoMenu(string name)
    {
        if (menu is not null && menu.ScreenName == name && !menu.IsDestroyed) return;
        var s = Load(name);
        if (s is null) return;
        menu = s;
        Show(s);
    }

    void DoPrepare(string name, int piece)
    {
        if (piece < 0 && GetLoaded(name) is null)
        {
            // Building is a step's work of its own.
            if (Load(name) is not null) Enqueue($"prepare {name}", () => DoPrepare(name, 0), preparing: true);
            return;
        }
        var s = GetLoaded(name);
        if (s is null || s.IsShown) return;
        piece = Math.Max(0, piece);
        if (s.OnPrepare(piece)) Enqueue($"prepare {name}", () => DoPrepare(name, piece + 1), preparing: true);
    }

    void DoClose()
    {
        if (popups.Count > 0)
        {
            var p = popups[^1];
            popups.RemoveAt(popups.Count - 1);
            Hide(p);
            return;
        }
        if (stack.Count > 1)
        {
            var top = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            Hide(top);
            Show(stack[^1]);
            Activated(stack[^1]);
            ScreenReturnedTo?.Invoke(stack[^1].ScreenName);
        }
    }

    void DoReset()
    {
        foreach (var p in popups.ToArray()) Hide(p);
        popups.Clear();
        if (stack.Count == 0) return;
        var bottom = stack[0].ScreenName;
        foreach (var s in stack.ToArray()) DestroyScreen(s.ScreenName);
        stack.Clear();
        DoMain(bottom);
    }

    ScreenBase? Load(string name)
    {
        if (GetLoaded(name) is { } existing) return existing;
        if (!builders.TryGetValue(name, out var build))
        {
            Log.Error($"Screen '{name}' is not registered");
            return null;
        }
        var root = new GameObject(name, null, World);
        root.SetActive(false);
        build(root);
        var screen = root.GetComponent<ScreenBase>();
        if (screen is null)
        {
            Log.Error($"Screen '{name}' has no screen controller");
            GameObject.Destroy(root);
            return null;
        }
        screen.ScreenName = name;
        screen.Manager = this;
        loaded[name] = screen;
        root.SetActive(true);
        root.SetActive(false);
        screen.OnScreenCreated();
        return screen;
    }

    void Show(ScreenBase s)
    {
        var timed = StepTimings.Begin();
        ShowTimed(s);
        StepTimings.End(timed, s, "shown");
    }

    void ShowTimed(ScreenBase s)
    {
        World.Events.ScreenChanged();
        Reorder();
        s.gameObject.SetActive(true);
        s.IsShown = true;
        if (!s.shownBefore || !s.OverridesOnShow) s.OnFirstShow();
        s.shownBefore = true;
        s.OnShow();
        if (!firstLoaded)
        {
            firstLoaded = true;
            OnFirstScreenLoaded();
        }
    }

    void Hide(ScreenBase s)
    {
        if (!s.IsShown) return;
        var timed = StepTimings.Begin();
        World.Events.ScreenChanged();
        s.IsShown = false;
        s.OnHide();
        if (!s.IsDestroyed) s.gameObject.SetActive(false);
        StepTimings.End(timed, s, "hidden");
    }

    void Activated(ScreenBase s) => ScreenActivated?.Invoke(s.ScreenName);

    // Stack screens draw in stack order, the menu over them, pop-ups over everything.
    void Reorder()
    {
        for (var i = 0; i < stack.Count; i++) SetOrder(stack[i], StackOrder + 10 * i);
        if (menu is not null) SetOrder(menu, MenuOrder);
        for (var i = 0; i < popups.Count; i++) SetOrder(popups[i], PopupOrder + 10 * i);
    }

    static void SetOrder(ScreenBase s, int order)
    {
        foreach (var c in s.gameObject.GetComponentsInChildren<Canvas>(true)) c.screenOrder = order;
    }
}
