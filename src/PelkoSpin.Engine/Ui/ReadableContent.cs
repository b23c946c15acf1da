namespace PelkoSpin.Engine;

/// <summary>
/// Marks its object's rectangle as content a player reads there (a text block, a picture, the wheel, a row of
/// a list): passing notices such as toasts keep clear of it while it is in sight.
/// </summary>
public sealed class ReadableContent : Component
{
}
