namespace PelkoSpin.Api;

/// <summary>What a request's listener receives when a call fails.</summary>
public sealed class Error
{
    /// <summary>Codes appended to a diagnostic code when a request rejects an answer.</summary>
    public static class Type
    {
        public const string ACTION_REQUIRED = "AR";
        public const string INVALID_LENGTH = "IL";
        public const string INVALID_HASH = "IH";
        public const string INVALID_ID = "ID";
        public const string NETWORK_ERROR = "NE";
        public const string NO_RESPONSE = "NR";
        public const string RESPONSE_ERROR = "RE";
        public const string UNKNOWN_ERROR = "UE";
    }

    /// <summary>From the builder's texts at this moment.</summary>
    public Error(ErrorBuilder builder)
        : this(Required(builder).Code.ToString(), builder.Message.ToString())
    {
    }

    /// <summary>From the backend's own error object.</summary>
    public Error(Response response)
        : this(Required(response).Code, response.Message)
    {
    }

    /// <summary>An error that asks the user for an action.</summary>
    public Error(ActionBuilder builder)
        : this(Required(builder).Code.ToString(), builder.Message.ToString())
    {
        ActionTitle = builder.ActionTitle.ToString();
        ActionInfo = builder.ActionInfo.ToString();
        Action = builder.Action;
    }

    public Error(string? code, string? message)
    {
        Code = code;
        Message = message;
    }

    public string? Code { get; }

    public string? Message { get; }

    public string? ActionTitle { get; }

    public string? ActionInfo { get; }

    public Action? Action { get; }

    public override string ToString() => "code: " + Code + ", message: " + Message;

    private static T Required<T>(T value)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        return value;
    }
}
