using System.Text.Json.Serialization;

namespace PelkoSpin.Startup;

/// <summary>One verification message: what the screen says for an outcome and what its button reads.</summary>
public sealed class Auth
{
    [JsonConstructor]
    public Auth(string authenticationTitle, string authenticationInfo, string authenticationAction, AuthAction action, string? icon = null)
    {
        Icon = icon;
        AuthenticationTitle = authenticationTitle;
        AuthenticationInfo = authenticationInfo;
        AuthenticationAction = authenticationAction;
        Action = action;
    }

    [JsonPropertyName("_authTitle")]
    public string AuthenticationTitle { get; }

    [JsonPropertyName("_authInfo")]
    public string AuthenticationInfo { get; }

    [JsonPropertyName("_authAction")]
    public string AuthenticationAction { get; }

    [JsonPropertyName("_action")]
    public AuthAction Action { get; }

    /// <summary>The content path of a picture shown with the message, if any.</summary>
    [JsonPropertyName("_icon")]
    public string? Icon { get; }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}", "Action", Action);
}
