namespace Vellacord.Platform;

/// <summary>A template: builds a fresh copy of an object tree under a parent.</summary>
public sealed class Prefab
{
    readonly Func<GameObject?, GameObject> build;

    public Prefab(string name, Func<GameObject?, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(GameObject? parent = null) => build(parent);
}

/// <summary>Components that keep state a pooled copy must shed before it is taken again.</summary>
public interface IPoolReset
{
    object CaptureState();
    void RestoreState(object state);
}

/// <summary>Told when a pooled copy is taken from or returned to the pool.</summary>
public interface IPoolable
{
    void OnSpawned();
    void OnDespawned();
}
