using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Options;

namespace PelkoSpin.Settings;

/// <summary>
/// Validates a bound settings class: every value within its property's <see cref="RangeAttribute"/>, every
/// time span positive, then the class's own rules. A failure is one line naming the setting.
/// </summary>
public abstract class SettingsValidator<T>(string path) : IValidateOptions<T>
    where T : class
{
    /// <summary>The section the settings are bound from ("Backend:Rules").</summary>
    public string Path { get; } = path;

    public ValidateOptionsResult Validate(string? name, T options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var failure = Ranges(Path, options) ?? Rules(options);
        return failure is null ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failure);
    }

    /// <summary>The first of the class's own rules that <paramref name="settings"/> breaks, in one line; null when none.</summary>
    protected virtual string? Rules(T settings) => null;

    private static string? Ranges(string path, object settings)
    {
        foreach (var property in SettingsShape.Keys(settings.GetType()))
        {
            var value = property.GetValue(settings);
            var key = path + ":" + property.Name;
            if (value is null || SettingsShape.ElementType(property.PropertyType) is not null)
            {
                continue;
            }

            if (!SettingsShape.IsLeaf(property.PropertyType))
            {
                if (Ranges(key, value) is { } nested)
                {
                    return nested;
                }

                continue;
            }

            if (!Acceptable(property, value))
            {
                return SettingsShape.Refusal(key, property, Text(value));
            }
        }

        return null;
    }

    private static bool Acceptable(PropertyInfo property, object value)
    {
        if (value is TimeSpan span)
        {
            // A time span is positive unless its property names a range of time spans (one that may start at zero).
            return property.GetCustomAttribute<RangeAttribute>() is { OperandType: var operand } spanRange && operand == typeof(TimeSpan)
                ? span >= TimeSpan.Parse((string)spanRange.Minimum, CultureInfo.InvariantCulture)
                  && span <= TimeSpan.Parse((string)spanRange.Maximum, CultureInfo.InvariantCulture)
                : span > TimeSpan.Zero;
        }

        if (property.GetCustomAttribute<RangeAttribute>() is not { } range)
        {
            return value is not (double.NaN or float.NaN);
        }

        var number = System.Convert.ToDouble(value, CultureInfo.InvariantCulture);
        return number >= System.Convert.ToDouble(range.Minimum, CultureInfo.InvariantCulture)
            && number <= System.Convert.ToDouble(range.Maximum, CultureInfo.InvariantCulture);
    }

    private static string Text(object value) => value switch
    {
        TimeSpan span => span.ToString("c", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
