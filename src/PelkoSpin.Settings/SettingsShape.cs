using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace PelkoSpin.Settings;

/// <summary>
/// The one naming rule of the settings: a settings class's public settable properties are its keys, spelt
/// as the keys, and a property of a nested settings class is a nested section. From that this reads a
/// section's text before the binder does, so a value of the wrong kind is named in words, and it lists the
/// keys that name no property.
/// </summary>
public static class SettingsShape
{
    /// <summary>
    /// Checks that every value under <paramref name="section"/> converts to its property's type and sets the
    /// lists the section gives: a list written as one comma-separated text is parsed here, and a list written
    /// as children starts empty so that the binder's items replace the defaults instead of following them.
    /// </summary>
    /// <exception cref="SettingsException">A value does not convert; the message names the key.</exception>
    public static void Prepare(IConfigurationSection section, object settings)
    {
        ArgumentNullException.ThrowIfNull(section);
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var child in section.GetChildren())
        {
            if (Find(settings.GetType(), child.Key) is not { } property)
            {
                continue;
            }

            var type = property.PropertyType;
            if (IsLeaf(type))
            {
                if (child.Value is { } text)
                {
                    CheckConverts(type, text, child.Path, property);
                }
            }
            else if (ElementType(type) is { } element)
            {
                property.SetValue(settings, List(child, element, property));
            }
            else if (property.GetValue(settings) is { } nested)
            {
                Prepare(child, nested);
            }
        }
    }

    /// <summary>Turns a blank text of an optional (nullable) text setting, nested ones too, into no value at all.</summary>
    public static void ClearBlanks(object settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var nullability = new NullabilityInfoContext();
        foreach (var property in Keys(settings.GetType()))
        {
            var value = property.GetValue(settings);
            if (value is string text)
            {
                if (string.IsNullOrWhiteSpace(text) && nullability.Create(property).WriteState == NullabilityState.Nullable)
                {
                    property.SetValue(settings, null);
                }
            }
            else if (value is not null && !IsLeaf(property.PropertyType) && ElementType(property.PropertyType) is null)
            {
                ClearBlanks(value);
            }
        }
    }

    /// <summary>The keys under <paramref name="section"/> that name no setting of <paramref name="type"/>, by path.</summary>
    /// <param name="ownedElsewhere">Paths of sections that other settings classes read, such as a nested section bound on its own.</param>
    public static IReadOnlyList<string> UnknownKeys(IConfigurationSection section, Type type, params string[] ownedElsewhere)
    {
        ArgumentNullException.ThrowIfNull(section);
        ArgumentNullException.ThrowIfNull(type);
        var unknown = new List<string>();
        Collect(section, type, ownedElsewhere, unknown);
        return unknown;
    }

    /// <summary>The public properties with a public setter: the keys of <paramref name="type"/>'s section.</summary>
    internal static IEnumerable<PropertyInfo> Keys(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0);

    internal static bool IsLeaf(Type type)
    {
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        return plain.IsPrimitive || plain.IsEnum || plain == typeof(string) || plain == typeof(decimal)
            || plain == typeof(TimeSpan) || plain == typeof(Uri);
    }

    /// <summary>What a value of <paramref name="property"/> must be, in words: "a whole number from 0 to 10".</summary>
    internal static string Expected(PropertyInfo property)
    {
        var type = property.PropertyType;
        if (ElementType(type) is { } element)
        {
            return "a list of " + (element == typeof(int) ? "whole numbers" : "numbers") + " separated by commas";
        }

        var plain = Nullable.GetUnderlyingType(type) ?? type;
        var range = property.GetCustomAttribute<RangeAttribute>() is { } r
            ? string.Create(CultureInfo.InvariantCulture, $" from {r.Minimum} to {r.Maximum}")
            : string.Empty;
        return plain switch
        {
            _ when plain == typeof(bool) => "true or false",
            _ when plain == typeof(TimeSpan) => range.Length > 0 ? "a time span" + range : "a positive time span such as 00:01:30",
            _ when plain == typeof(Uri) => "an absolute http or https address",
            _ when plain.IsEnum => "one of " + string.Join(", ", Enum.GetNames(plain)),
            _ when plain == typeof(int) || plain == typeof(long) => "a whole number" + range,
            _ when plain == typeof(string) => "a text",
            _ => "a number" + range,
        };
    }

    /// <summary>"the setting must be …, not …" in one line, the value quoted as it was given.</summary>
    internal static string Refusal(string path, PropertyInfo property, string text) =>
        $"{path} must be {Expected(property)}, not \"{text}\"";

    internal static PropertyInfo? Find(Type type, string key) =>
        Keys(type).FirstOrDefault(p => string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase));

    internal static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }

        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IReadOnlyList<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    private static void Collect(IConfigurationSection section, Type type, string[] ownedElsewhere, List<string> unknown)
    {
        foreach (var child in section.GetChildren())
        {
            if (ownedElsewhere.Contains(child.Path, StringComparer.OrdinalIgnoreCase))
            {
                continue;
            }

            var property = Find(type, child.Key);
            if (property is null)
            {
                unknown.Add(child.Path);
            }
            else if (IsLeaf(property.PropertyType))
            {
                // A leaf has no keys below it: whatever is there is a misspelling.
                unknown.AddRange(child.GetChildren().Select(c => c.Path));
            }
            else if (ElementType(property.PropertyType) is null)
            {
                Collect(child, property.PropertyType, ownedElsewhere, unknown);
            }
        }
    }

    private static void CheckConverts(Type type, string text, string path, PropertyInfo property)
    {
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain == typeof(string))
        {
            return;
        }

        try
        {
            // A number outside an enumeration's names converts, as the binder has it: the program decides what it means.
            TypeDescriptor.GetConverter(plain).ConvertFromInvariantString(text.Trim());
        }
        catch (Exception exception) when (exception is FormatException or ArgumentException or NotSupportedException or OverflowException)
        {
            throw new SettingsException(Refusal(path, property, text));
        }
    }

    private static Array List(IConfigurationSection section, Type element, PropertyInfo property)
    {
        if (section.Value is { } flat)
        {
            var parts = flat.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var values = Array.CreateInstance(element, parts.Length);
            for (var i = 0; i < parts.Length; i++)
            {
                values.SetValue(Element(element, parts[i], section.Path, property), i);
            }

            return values;
        }

        foreach (var item in section.GetChildren())
        {
            if (item.Value is { } text)
            {
                Element(element, text, item.Path, property);
            }
        }

        return Array.CreateInstance(element, 0);
    }

    private static object? Element(Type element, string text, string path, PropertyInfo property)
    {
        try
        {
            return TypeDescriptor.GetConverter(element).ConvertFromInvariantString(text.Trim());
        }
        catch (Exception exception) when (exception is FormatException or ArgumentException or NotSupportedException or OverflowException)
        {
            throw new SettingsException($"{path} must be {Expected(property)}; \"{text}\" is not one");
        }
    }
}
