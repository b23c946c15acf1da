namespace PelkoSpin.Engine;

/// <summary>
/// Marks its object's button or field as its screen's main action: the first Tab on the screen reaches it
/// before the rest, which follow in reading order.
/// </summary>
public sealed class PrimaryAction : Component
{
}
