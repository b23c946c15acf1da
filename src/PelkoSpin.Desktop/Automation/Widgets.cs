using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Automation;

/// <summary>Finds the widgets on screen: those of the system layer (on top) and of the active scene.</summary>
internal static class Widgets
{
    /// <summary>The scenes on screen, topmost first.</summary>
    public static IEnumerable<Scene> TopmostFirst(Game game)
    {
        yield return game.SystemLayer;
        if (game.Scenes.ActiveScene is { } active)
        {
            yield return active;
        }
    }

    /// <summary>The first object named <paramref name="name"/> that is active in the hierarchy and carries a widget.</summary>
    public static GameObject? FindActive(Game game, string name)
    {
        foreach (var scene in TopmostFirst(game))
        {
            foreach (var node in scene.AllObjects())
            {
                if (node.Name == name && node.ActiveInHierarchy && KindOf(node) is not null)
                {
                    return node;
                }
            }
        }

        return null;
    }

    /// <summary>Whether a visible text label contains <paramref name="text"/>.</summary>
    public static bool AnyTextContains(Game game, string text)
    {
        foreach (var scene in TopmostFirst(game))
        {
            foreach (var node in scene.AllObjects())
            {
                if (node.GetComponent<Text>() is { } label && IsVisible(label)
                    && label.Content.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The kind of widget an object is, or null when it carries none; a control wins over its own graphic.</summary>
    public static string? KindOf(GameObject node)
    {
        if (node.GetComponent<Button>() is not null)
        {
            return "Button";
        }

        if (node.GetComponent<InputField>() is not null)
        {
            return "InputField";
        }

        if (node.GetComponent<ScrollView>() is not null)
        {
            return "ScrollView";
        }

        if (node.GetComponent<Text>() is not null)
        {
            return "Text";
        }

        return node.GetComponent<Image>() is not null ? "Image" : null;
    }

    /// <summary>Drawn this frame and not fully transparent.</summary>
    public static bool IsVisible(Graphic graphic) => graphic.IsActiveAndEnabled && graphic.Color.A > 0f;
}
