namespace PelkoSpin.Engine;

/// <summary>
/// Marks a component's collaborator that the scene's builder must set. <see cref="SceneWiring.Check"/>
/// reports every marked property still unset, so a missing link fails when the scene is built rather
/// than when a player reaches it. Collaborators without the mark are optional.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public sealed class WiredAttribute : Attribute
{
}
