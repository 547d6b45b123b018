namespace Vellacord.Platform;

/// <summary>
/// Named animations of an object: the layout registers what "show" or "hide" does (usually starting
/// tweens), and game code fires them by name without knowing how they look.
/// </summary>
public sealed class AnimationTriggers : Component
{
    readonly Dictionary<string, Action> actions = new();
    readonly HashSet<string> warned = new();

    /// <summary>The name most recently fired, known or not.</summary>
    public string? LastTrigger { get; private set; }

    public IReadOnlyCollection<string> Names => actions.Keys;

    /// <summary>Sets what a trigger does; registering a name again replaces its action.</summary>
    public void Register(string name, Action action) => actions[name] = action;

    public bool Has(string name) => actions.ContainsKey(name);

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        if (actions.TryGetValue(name, out var action))
        {
            action();
            return;
        }
        // A layout missing a trigger would otherwise flood the log on every tap.
        if (warned.Add(name)) Log.Warning($"'{gameObject.name}' has no animation trigger '{name}'");
    }
}
