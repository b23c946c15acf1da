using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace PelkoSpin.Foundation;

/// <summary>
/// Reads and writes plain records as JSON. Members map to keys by exact name; a missing key leaves the
/// member's default (an absent text stays null, which differs from an empty text). Only a JSON object
/// decodes: empty, malformed or non-object text decodes to nothing instead of throwing. Read-only
/// properties are views of a record's fields and take no part in its JSON form.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { SkipReadOnlyProperties } },
    };

    /// <summary>The record decoded from <paramref name="text"/>, or null when the text is not a JSON object of that shape.</summary>
    public static T? Decode<T>(string? text)
        where T : class
    {
        if (string.IsNullOrWhiteSpace(text) || !StartsWithObject(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Compact JSON text of <paramref name="record"/>, members in declaration order.</summary>
    public static string Encode<T>(T record)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, Options);
    }

    private static void SkipReadOnlyProperties(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is PropertyInfo { CanWrite: false })
            {
                info.Properties.RemoveAt(i);
            }
        }
    }

    private static bool StartsWithObject(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsWhiteSpace(c))
            {
                return c == '{';
            }
        }

        return false;
    }
}
