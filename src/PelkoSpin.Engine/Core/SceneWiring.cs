using System.Collections.Concurrent;
using System.Reflection;

namespace PelkoSpin.Engine;

/// <summary>Finds the collaborators marked <see cref="WiredAttribute"/> that a scene's builder left unset.</summary>
public static class SceneWiring
{
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> WiredProperties = new();

    /// <summary>Every unset required collaborator, as "Component.Property on 'object'", in the scene's order.</summary>
    public static IReadOnlyList<string> Unset(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var unset = new List<string>();
        foreach (var gameObject in scene.AllObjects())
        {
            foreach (var component in gameObject.Components)
            {
                foreach (var property in WiredOf(component.GetType()))
                {
                    if (property.GetValue(component) is null)
                    {
                        unset.Add($"{component.GetType().Name}.{property.Name} on '{gameObject.Name}'");
                    }
                }
            }
        }

        return unset;
    }

    /// <summary>Throws, naming each component and collaborator, when a required collaborator is unset.</summary>
    public static void Check(Scene scene)
    {
        var unset = Unset(scene);
        if (unset.Count > 0)
        {
            throw new InvalidOperationException($"Scene '{scene.Name}' is miswired; unset: {string.Join(", ", unset)}.");
        }
    }

    private static PropertyInfo[] WiredOf(Type type)
        => WiredProperties.GetOrAdd(type, static t => t
            .GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(p => p.GetCustomAttribute<WiredAttribute>() is not null && p.GetIndexParameters().Length == 0)
            .ToArray());
}
