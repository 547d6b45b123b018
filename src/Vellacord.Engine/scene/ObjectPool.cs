using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// Keeps returned copies of templates for reuse. A taken copy starts as a fresh one would: its
/// transforms, active flags and resettable component state are put back as they were when built,
/// and nothing scheduled on it before it was returned survives.
/// </summary>
public sealed class ObjectPool
{
    readonly World world;
    readonly Dictionary<Prefab, Stack<GameObject>> free = new();
    readonly Dictionary<GameObject, Snapshot> snapshots = new();

    public ObjectPool(World world) => this.world = world;

    public int FreeCount(Prefab prefab) => free.TryGetValue(prefab, out var s) ? s.Count : 0;

    public GameObject Spawn(Prefab prefab, GameObject? parent, Vector3? position = null)
    {
        GameObject go;
        // Copies destroyed with their parents while waiting here are dropped, never handed out.
        if (free.TryGetValue(prefab, out var stack)) DropDestroyed(stack);
        if (stack is { Count: > 0 })
        {
            go = stack.Pop();
            snapshots[go].Restore();
            go.SetParent(parent);
        }
        else
        {
            go = prefab.Instantiate(parent);
            if (go.Parent != parent) go.SetParent(parent);
            snapshots[go] = Snapshot.Take(go, prefab);
        }
        if (position is { } p) go.transform.position = p;
        go.SetActive(true);
        foreach (var p2 in go.GetComponentsInChildren<IPoolable>(true)) p2.OnSpawned();
        return go;
    }

    /// <summary>Returns a copy taken from this pool; anything else is destroyed.</summary>
    public void Despawn(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (!snapshots.TryGetValue(go, out var snap))
        {
            GameObject.Destroy(go);
            return;
        }
        foreach (var p in go.GetComponentsInChildren<IPoolable>(true)) p.OnDespawned();
        world.StopEverythingOn(go);
        go.SetActive(false);
        var stack = free.TryGetValue(snap.Prefab, out var s) ? s : free[snap.Prefab] = new Stack<GameObject>();
        if (!stack.Contains(go)) stack.Push(go);
    }

    void DropDestroyed(Stack<GameObject> stack)
    {
        while (stack.Count > 0 && stack.Peek().IsDestroyed) snapshots.Remove(stack.Pop());
    }

    /// <summary>Forgets copies that were destroyed with their parents.</summary>
    public void Prune()
    {
        foreach (var stack in free.Values)
        {
            var alive = stack.Where(g => !g.IsDestroyed).Reverse().ToArray();
            stack.Clear();
            foreach (var g in alive) stack.Push(g);
        }
        foreach (var dead in snapshots.Keys.Where(g => g.IsDestroyed).ToArray()) snapshots.Remove(dead);
    }

    sealed class Snapshot
    {
        public required Prefab Prefab { get; init; }
        public required List<(GameObject go, Vector3 pos, Vector3 scale, Vector3 rot, bool active)> Nodes { get; init; }
        public required List<(IPoolReset comp, object state)> States { get; init; }

        public static Snapshot Take(GameObject root, Prefab prefab) => new()
        {
            Prefab = prefab,
            Nodes = root.SelfAndDescendants()
                .Select(g => (g, g.transform.localPosition, g.transform.localScale, g.transform.localEulerAngles, g.activeSelf)).ToList(),
            States = root.SelfAndDescendants().SelectMany(g => g.Components.OfType<IPoolReset>())
                .Select(c => (c, c.CaptureState())).ToList(),
        };

        public void Restore()
        {
            foreach (var (go, pos, scale, rot, active) in Nodes)
            {
                go.transform.localPosition = pos;
                go.transform.localScale = scale;
                go.transform.localEulerAngles = rot;
                if (go != Nodes[0].go) go.SetActive(active);
            }
            foreach (var (comp, state) in States) comp.RestoreState(state);
        }
    }
}
