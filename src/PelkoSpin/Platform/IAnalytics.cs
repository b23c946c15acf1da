namespace PelkoSpin.Platform;

/// <summary>The analytics service: events with ordered parameters, user properties and the user id.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    void SetUserProperty(string name, string value);

    void SetUserId(string userId);
}

/// <summary>One event parameter: a name with either a text or a 64-bit integer value.</summary>
public readonly record struct AnalyticsParameter
{
    private AnalyticsParameter(string name, string? text, long number)
    {
        Name = name;
        Text = text;
        Number = number;
    }

    public string Name { get; }

    /// <summary>The text value; null when the value is a number.</summary>
    public string? Text { get; }

    /// <summary>The number value; meaningful only when <see cref="Text"/> is null.</summary>
    public long Number { get; }

    public static AnalyticsParameter Of(string name, string value)
        => new(name, value ?? throw new ArgumentNullException(nameof(value)), 0);

    public static AnalyticsParameter Of(string name, long value) => new(name, null, value);
}

/// <summary>The analytics service's own names for its predefined events and parameters.</summary>
public static class AnalyticsNames
{
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string EventLogin = "login";
    public const string ParameterValue = "value";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
}
