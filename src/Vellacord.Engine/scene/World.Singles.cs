namespace Vellacord.Platform;

public sealed partial class World
{
    /// <summary>The single instances of component types in this world; see <see cref="Singleton"/>.</summary>
    internal readonly Dictionary<Type, Component> singles = new();
}
