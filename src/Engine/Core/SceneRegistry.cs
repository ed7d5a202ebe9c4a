/*
 * Keeps one World action per scene name, matched by exact case.
 */
namespace Brunela.Engine.Core;

/// <summary>Scene builders by name.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);

    /// <summary>
    /// Registering a name again replaces its earlier builder.
    /// </summary>
    public void Register(string name, Action<World> builder) => _builders[name] = builder;
    public bool Contains(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;
    /// <summary>
    /// Gives null for an unregistered name instead of throwing.
    /// </summary>
    internal Action<World>? Get(string name) => _builders.TryGetValue(name, out var b) ? b : null;
}
