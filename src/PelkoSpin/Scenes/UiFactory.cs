using PelkoSpin.Engine;

namespace PelkoSpin.Scenes;

/// <summary>The game's colours, shared by every screen.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.FromHex("#2B1B4A");
    public static readonly Color InkSoft = Color.FromHex("#5B4C7A");
    public static readonly Color Paper = Color.FromHex("#FFF8EC");
    public static readonly Color Purple = Color.FromHex("#5B2A9E");
    public static readonly Color PurpleDeep = Color.FromHex("#2E1260");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    // Green and blue are deep enough for white text at better than 4.5:1, and green text on paper as well.
    public static readonly Color Green = Color.FromHex("#1C7F45");
    public static readonly Color Red = Color.FromHex("#E5484D");
    public static readonly Color Blue = Color.FromHex("#1F66E0");
    public static readonly Color Dim = new(0.05f, 0.02f, 0.12f, 0.72f);

    // The edge of an input field: 3:1 or better against white and the paper colour.
    public static readonly Color FieldEdge = Color.FromHex("#8A7FA3");
}

/// <summary>
/// Builds the common pieces of a screen (full-screen layers, pictures, panels, labels, buttons, input
/// fields) with their rectangles given from the parent's top-left corner.
/// </summary>
public sealed class UiFactory(ContentStore content)
{
    public ContentStore Content { get; } = content;

    /// <summary>A full-screen root layer; higher sort orders are drawn above lower ones.</summary>
    public GameObject Layer(Scene scene, string name, int sortOrder = 0)
    {
        var layer = scene.CreateObject(name);
        layer.Transform.Stretch();
        layer.AddComponent<Canvas>().SortOrder = sortOrder;
        return layer;
    }

    /// <summary>An empty object occupying a rectangle of its parent.</summary>
    public GameObject Node(GameObject parent, string name, float x, float y, float width, float height)
    {
        var node = parent.CreateChild(name);
        node.Transform.SetRect(x, y, width, height);
        return node;
    }

    /// <summary>A full-size child of <paramref name="parent"/>.</summary>
    public GameObject Fill(GameObject parent, string name)
    {
        var node = parent.CreateChild(name);
        node.Transform.Stretch();
        return node;
    }

    /// <summary>A picture from the content folder; it takes no taps unless <paramref name="raycast"/>.</summary>
    public Image Picture(GameObject parent, string name, float x, float y, float width, float height, string picture, bool raycast = false)
    {
        var image = Node(parent, name, x, y, width, height).AddComponent<Image>();
        image.Sprite = Content.Texture(picture);
        image.PreserveAspect = true;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A picture that tells the player something (an icon, a state, a mark to follow), so it has to stand out from what is behind it.</summary>
    public Image Icon(GameObject parent, string name, float x, float y, float width, float height, string picture)
    {
        var image = Picture(parent, name, x, y, width, height, picture);
        image.Meaningful = true;
        return image;
    }

    /// <summary>A plain (optionally rounded) coloured rectangle that takes taps, so nothing below it does.</summary>
    public Image Panel(GameObject parent, string name, float x, float y, float width, float height, Color color, float cornerRadius = 0f)
    {
        var image = Node(parent, name, x, y, width, height).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public Text Label(
        GameObject parent,
        string name,
        float x,
        float y,
        float width,
        float height,
        string text,
        float fontSize,
        Color color,
        bool bold = false,
        TextAlignment alignment = TextAlignment.Center)
    {
        var label = Node(parent, name, x, y, width, height).AddComponent<Text>();
        label.Content = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>
    /// A button drawn with a picture (or a rounded plain colour when <paramref name="picture"/> is null), with
    /// an optional label filling it; the label object is named <paramref name="labelName"/> or name + "Label".
    /// </summary>
    public Button Button(
        GameObject parent,
        string name,
        float x,
        float y,
        float width,
        float height,
        string? picture,
        Color color,
        string? label = null,
        float fontSize = 28f,
        string? labelName = null)
        => Parts(parent, name, x, y, width, height, picture, color, label, fontSize, labelName).Button;

    /// <summary>A button drawn with a picture, handed back with that picture, which callers tint or swap.</summary>
    public (Button Button, Image Image) PictureButton(GameObject parent, string name, float x, float y, float width, float height, string picture, Color color)
    {
        var parts = Parts(parent, name, x, y, width, height, picture, color, null, 0f, null);
        return (parts.Button, parts.Image);
    }

    /// <summary>A button with a label filling it, handed back with that label, which callers rewrite.</summary>
    public (Button Button, Text Label) TextButton(
        GameObject parent,
        string name,
        float x,
        float y,
        float width,
        float height,
        string? picture,
        Color color,
        string label,
        float fontSize,
        string labelName)
    {
        var parts = Parts(parent, name, x, y, width, height, picture, color, label, fontSize, labelName);
        return (parts.Button, parts.Label ?? throw new InvalidOperationException($"{name} has no label."));
    }

    private (Button Button, Image Image, Text? Label) Parts(
        GameObject parent,
        string name,
        float x,
        float y,
        float width,
        float height,
        string? picture,
        Color color,
        string? label,
        float fontSize,
        string? labelName)
    {
        var node = Node(parent, name, x, y, width, height);
        var image = node.AddComponent<Image>();
        image.Color = color;
        if (picture is null)
        {
            image.CornerRadius = height / 2f;
        }
        else
        {
            image.Sprite = Content.Texture(picture);
        }

        var button = node.AddComponent<Button>();
        button.PressSound = Content.Audio("sounds/click.wav");
        var text = label is null ? null : Label(node, labelName ?? name + "Label", 0, 0, width, height, label, fontSize, Color.White, bold: true);
        return (button, image, text);
    }

    /// <summary>The one close mark of every closeable panel: a drawn cross on a round badge.</summary>
    public Button CloseButton(GameObject parent, string name, float x, float y, float size, Color color)
    {
        var button = Button(parent, name, x, y, size, size, null, color);
        CloseMark(button.GameObject, name + "Icon", size);
        return button;
    }

    /// <summary>The drawn cross of a close badge of the given size, laid over it.</summary>
    public Image CloseMark(GameObject badge, string name, float size)
    {
        var inset = size * 0.18f;
        return Icon(badge, name, inset, inset, size - (2f * inset), size - (2f * inset), "pictures/icon_close.png");
    }

    /// <summary>A text entry on a light rounded field, its edge drawn dark enough to find the field on a light screen.</summary>
    public InputField Input(GameObject parent, string name, float x, float y, float width, float height, string placeholder)
    {
        var node = Node(parent, name, x, y, width, height);
        var background = node.AddComponent<Image>();
        background.Color = Color.White;
        background.CornerRadius = 12f;
        background.BorderColor = Palette.FieldEdge;
        background.BorderWidth = 1.5f;
        background.Meaningful = true;
        var field = node.AddComponent<InputField>();
        field.Placeholder = placeholder;
        return field;
    }
}
