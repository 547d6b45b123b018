/*
 * Keeps the scene as a tree in which parent and children lists mirror each other, with parentless
 * nodes held by the World instead. Adding a component, switching a node on or off, moving it to
 * another parent and toggling a component all end in the same place: Activate, or an OnDisable
 * call. The enabledCalled flag on the component is shared by these paths and keeps OnEnable and
 * OnDisable alternating. Destruction has two stages: Destroy only queues, and DestroyNow later
 * takes the subtree apart.
 */
namespace Vellacord.Platform;

/// <summary>A node of the scene graph: a name, an active flag, children and components.</summary>
public sealed class GameObject
{
    readonly List<Component> components = new();
    readonly List<GameObject> children = new();
    bool selfActive = true;

    /// <summary>
    /// Takes the world from the parent first, then from World.Current, and throws when neither
    /// gives one.
    /// </summary>
    public GameObject(string name, GameObject? parent = null)
        : this(name, parent, parent?.World ?? World.Current ?? throw new InvalidOperationException("No world is running"))
    {
    }

    public GameObject(string name, GameObject? parent, World world)
    {
        this.name = name;
        World = world;
        transform = new Transform(this);
        if (parent is null) world.AddRoot(this);
        else
        {
            Parent = parent;
            parent.children.Add(this);
        }
    }

    public string name;

    public string tag = "";

    public World World { get; }

    public Transform transform { get; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool IsDestroyed { get; private set; }

    internal bool destroyPending;

    /// <summary>Set on a copy the object pool keeps track of, which it must forget once destroyed.</summary>
    internal bool pooled;

    public bool activeSelf => selfActive;

    /// <summary>
    /// Worked out on each read by climbing to the root, so one inactive or destroyed ancestor turns
    /// the whole branch off without touching its own flags.
    /// </summary>
    public bool activeInHierarchy => selfActive && !IsDestroyed && (Parent?.activeInHierarchy ?? true);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        // The owner must be set before Activate, because hooks reach transform, World and Input
        // through it. Under an inactive object nothing runs yet; Awake waits for PropagateActive.
        component.gameObject = this;
        components.Add(component);
        if (activeInHierarchy) Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed) return t;
        }
        return null;
    }

    /// <summary>
    /// Evaluated lazily over the live list, so adding or removing a component while looping over
    /// the result throws.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in SelfAndDescendants())
        {
            // An inactive object is skipped but the walk still enters its children, which then
            // fail the same test through their parent.
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.components)
            {
                if (c is T t) yield return t;
            }
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var go = this; go is not null; go = go.Parent)
        {
            if (go.GetComponent<T>() is { } t) return t;
        }
        return null;
    }

    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        // Parents come before their children. Counting by index lets a child appended during the
        // walk be visited, where a foreach would throw.
        for (var i = 0; i < children.Count; i++)
        {
            foreach (var d in children[i].SelfAndDescendants()) yield return d;
        }
    }

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public GameObject? Find(string path)
    {
        // Each part is matched against direct children only, first match wins, active or not:
        // "a/b" takes the first child "a" and fails if that one has no "b", even when a second "a"
        // does.
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.children.FirstOrDefault(c => c.name == part);
            if (current is null) return null;
        }
        return current;
    }

    public void SetActive(bool value)
    {
        if (selfActive == value) return;
        var was = activeInHierarchy;
        selfActive = value;
        // Under an inactive parent the effective state stays false, so only the flag changes and
        // no hook runs.
        if (was != activeInHierarchy) PropagateActive(activeInHierarchy);
    }

    public void SetParent(GameObject? newParent, bool worldPositionStays = false)
    {
        if (newParent == Parent) return;
        // Runs before anything is changed, so a refused move leaves the tree intact. With A above
        // B, A.SetParent(B) climbs from B to A, meets itself and throws.
        for (var p = newParent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");
        }
        // Read while the old parent still applies; it is put back before the hooks run, so they
        // see the final position.
        var worldPos = transform.position;
        var was = activeInHierarchy;
        if (Parent is null) World.RemoveRoot(this);
        else Parent.children.Remove(this);
        Parent = newParent;
        if (newParent is null) World.AddRoot(this);
        else newParent.children.Add(this);
        if (worldPositionStays) transform.position = worldPos;
        if (was != activeInHierarchy) PropagateActive(activeInHierarchy);
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? World.RootIndex(this);

    public void SetAsLastSibling()
    {
        // A root keeps its place, since its order belongs to the World.
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(0, this);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        go.World.QueueDestroy(go);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || component.destroyed) return;
        component.gameObject.World.QueueDestroy(component);
    }

    public override string ToString() => name;

    internal void RefreshEnabled(Component c)
    {
        if (!activeInHierarchy || c.destroyed) return;
        if (c.enabled && !c.enabledCalled) Activate(c);
        else if (!c.enabled && c.enabledCalled)
        {
            // Cleared before the hook, so a hook that toggles the component again does not trigger
            // a second OnDisable.
            c.enabledCalled = false;
            World.Call(c, World.Hook.OnDisable);
        }
    }

    internal void DestroyNow()
    {
        // Children go first, from the end, because each one removes itself from this list as it
        // goes.
        for (var i = children.Count - 1; i >= 0; i--) children[i].DestroyNow();
        // Destroying removes from the list, so work on a copy: each component goes once, in order.
        var all = Rent(components, out var n);
        for (var i = 0; i < n; i++) DestroyComponentNow(all[i]);
        Return(all, n);
        IsDestroyed = true;
        if (pooled) World.Pool.CopyDestroyed();
        if (Parent is null) World.RemoveRoot(this);
        else Parent.children.Remove(this);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            World.Call(c, World.Hook.OnDisable);
        }
        // A component that never woke gets no OnDestroy.
        if (c.awoken) World.Call(c, World.Hook.OnDestroy);
        c.destroyed = true;
        // Comes after the hooks, so calls they scheduled are cancelled too.
        World.Scheduler.CancelAll(c);
        components.Remove(c);
    }

    /// <summary>Keeps where every active object stands before step <paramref name="step"/>, for drawing between steps.</summary>
    internal void KeepPreviousPositions(long step)
    {
        if (!selfActive || IsDestroyed) return;
        transform.previousLocalPosition = transform.localPosition;
        transform.previousStep = step;
        for (var i = 0; i < children.Count; i++) children[i].KeepPreviousPositions(step);
    }

    internal void CollectUpdatable(List<Component> into)
    {
        // Looks only at its own flag, as the descent already stops at an inactive parent; the
        // caller has to start from an active one.
        if (!selfActive || IsDestroyed) return;
        foreach (var c in components)
        {
            if (c.enabledCalled) into.Add(c);
        }
        for (var i = 0; i < children.Count; i++) children[i].CollectUpdatable(into);
    }

    void PropagateActive(bool nowActive)
    {
        // Hooks may add or remove components and children: work on copies, from pooled arrays.
        var comps = Rent(components, out var n);
        for (var i = 0; i < n; i++)
        {
            var c = comps[i];
            if (nowActive) Activate(c);
            else if (c.enabledCalled)
            {
                c.enabledCalled = false;
                World.Call(c, World.Hook.OnDisable);
            }
        }
        Return(comps, n);
        var kids = Rent(children, out var k);
        for (var i = 0; i < k; i++)
        {
            // A child switched off itself was inactive before and stays so, hence its branch is
            // left alone.
            if (kids[i].activeSelf) kids[i].PropagateActive(nowActive);
        }
        Return(kids, k);
    }

    static T[] Rent<T>(List<T> list, out int count)
    {
        count = list.Count;
        // The rented array may be longer than asked for, so callers must stop at count.
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(count, 1));
        list.CopyTo(copy);
        return copy;
    }

    static void Return<T>(T[] copy, int count)
    {
        // Without clearing, the shared pool would keep removed components and objects alive.
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    static void Activate(Component c)
    {
        if (c.destroyed) return;
        // Awake runs once in a component's life, even if it is disabled. The flag is set first, so
        // an Awake that switches its object off and on does not wake it twice.
        if (!c.awoken)
        {
            c.awoken = true;
            World.Call(c, World.Hook.Awake);
        }
        // Checked again after Awake, which may have disabled, deactivated or destroyed the
        // component: if it sets enabled to false, OnEnable is held back until it is enabled again.
        if (c.enabled && !c.enabledCalled && c.gameObject.activeInHierarchy && !c.destroyed)
        {
            c.enabledCalled = true;
            World.Call(c, World.Hook.OnEnable);
        }
    }
}
