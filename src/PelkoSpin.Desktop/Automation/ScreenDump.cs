using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Automation;

/// <summary>
/// Describes the screen as one JSON line: the clock, the active scene, every widget active in the hierarchy
/// (active scene first, then what the device shows over it, each in drawing order), the toasts and the
/// device's own screens, and the control the keyboard focus is on.
/// </summary>
internal static class ScreenDump
{
    // The line is read by scripts and people, never embedded in HTML: keep quotes and accents readable.
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Describe(Game game, IDeviceAutomation? device)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            json.WriteStartObject();
            json.WriteNumber("t", Math.Round(game.Time.Realtime, 3));
            json.WriteString("scene", game.Scenes.ActiveScene?.Name);
            json.WriteStartArray("widgets");
            foreach (var scene in game.DrawnScenes())
            {
                foreach (var node in scene.AllObjects())
                {
                    if (node.ActiveInHierarchy && Widgets.KindOf(node) is { } kind && IsListed(node, kind))
                    {
                        WriteWidget(json, node, kind);
                    }
                }
            }

            json.WriteEndArray();
            WriteStrings(json, "toasts", device?.Toasts);
            WriteStrings(json, "system", device?.SystemShown);
            var events = game.EventSystem;
            json.WriteString("focus", ((Component?)events.FocusedField ?? events.FocusedButton)?.GameObject.Name);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Plain pictures are listed only when they take taps or carry a component-field name
    /// ("DimPanel.loader"); backgrounds and decorations would only bury the widgets that matter.
    /// </summary>
    private static bool IsListed(GameObject node, string kind)
        => kind != "Image" || node.GetComponent<Image>()!.RaycastTarget || node.Name.Contains('.', StringComparison.Ordinal);

    private static void WriteWidget(Utf8JsonWriter json, GameObject node, string kind)
    {
        json.WriteStartObject();
        json.WriteString("name", node.Name);
        json.WriteString("type", kind);
        json.WriteString("text", TextOf(node, kind));
        switch (kind)
        {
            case "Button":
                json.WriteBoolean("interactable", node.GetComponent<Button>()!.Interactable);
                break;
            case "InputField":
                json.WriteBoolean("interactable", node.GetComponent<InputField>()!.Interactable);
                break;
            default:
                json.WriteNull("interactable");
                break;
        }

        var (x, y, width, height) = node.Transform.ScreenBounds();
        json.WriteStartArray("rect");
        json.WriteNumberValue(Math.Round(x, 1));
        json.WriteNumberValue(Math.Round(y, 1));
        json.WriteNumberValue(Math.Round(width, 1));
        json.WriteNumberValue(Math.Round(height, 1));
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static string? TextOf(GameObject node, string kind) => kind switch
    {
        "Text" => node.GetComponent<Text>()!.Content,
        "InputField" => node.GetComponent<InputField>()!.Text,
        "Button" => LabelOf(node),
        _ => null,
    };

    /// <summary>A button's label: its own text, else the one active text among its descendants.</summary>
    private static string? LabelOf(GameObject button)
    {
        if (button.GetComponent<Text>() is { } own)
        {
            return own.Content;
        }

        var labels = button.GetComponentsInChildren<Text>();
        return labels.Count == 1 ? labels[0].Content : null;
    }

    private static void WriteStrings(Utf8JsonWriter json, string name, IReadOnlyList<string>? values)
    {
        json.WriteStartArray(name);
        foreach (var value in values ?? [])
        {
            json.WriteStringValue(value);
        }

        json.WriteEndArray();
    }
}
