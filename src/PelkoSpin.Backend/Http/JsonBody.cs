using System.Text.Json;

namespace PelkoSpin.Backend.Http;

/// <summary>
/// Reads a JSON object body without letting malformed, oversized, cut-short or undecodable input escape as
/// an exception: every failure becomes an answer the caller can return as it is.
/// </summary>
internal static class JsonBody
{
    private const int MaxDepth = 16;
    private const int MaxNameInMessage = 64;

    public static async Task<BodyResult> ReadObjectAsync(HttpRequest request, int maxBytes, CancellationToken cancellationToken)
    {
        if (request.ContentLength > maxBytes)
        {
            return BodyResult.Fail(ApiError.BodyTooLarge);
        }

        byte[] bytes;
        try
        {
            bytes = await ReadAllAsync(request.Body, maxBytes, cancellationToken).ConfigureAwait(false);
        }
        catch (BadHttpRequestException exception)
        {
            return exception.StatusCode switch
            {
                StatusCodes.Status413PayloadTooLarge => BodyResult.Fail(ApiError.BodyTooLarge),
                StatusCodes.Status408RequestTimeout => BodyResult.Fail(ApiError.BodyTooSlow, exception.StatusCode),
                _ => BodyResult.Fail(ApiError.InvalidRequest("The request body ended before its stated length."), StatusCodes.Status400BadRequest),
            };
        }
        catch (BodyTooLargeException)
        {
            return BodyResult.Fail(ApiError.BodyTooLarge);
        }

        if (bytes.Length == 0)
        {
            return BodyResult.Fail(ApiError.InvalidRequest("The request needs a JSON object body."));
        }

        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = MaxDepth });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return BodyResult.Fail(ApiError.InvalidRequest("The request body must be a JSON object."));
            }

            if (FieldWithUndecodableText(bytes) is { } field)
            {
                request.HttpContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(JsonBody)).LogWarning(
                    "Refused a {Method} {Path} body: the field {Field} is not valid Unicode text", request.Method, request.Path, field);
                return BodyResult.Fail(
                    new ApiError("invalid_text", $"The field \"{field}\" is not valid Unicode text."), StatusCodes.Status400BadRequest);
            }

            return BodyResult.Ok(document.RootElement.Clone(), bytes);
        }
        catch (JsonException)
        {
            return BodyResult.Fail(ApiError.InvalidRequest("The request body is not valid JSON."));
        }
    }

    /// <summary>The text under <paramref name="name"/>, or null when the key is absent or not a string.</summary>
    public static string? String(this JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// The name of the first field whose key or text is not valid UTF-8 or holds a lone surrogate escape
    /// (<c>"\ud800"</c>), which no .NET string can carry; null when every text decodes.
    /// </summary>
    private static string? FieldWithUndecodableText(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth });
        var field = "(the body)";
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.String))
            {
                continue;
            }

            string text;
            try
            {
                text = reader.GetString()!;
            }
            catch (InvalidOperationException)
            {
                return reader.TokenType == JsonTokenType.PropertyName ? "(a key)" : field;
            }

            if (reader.TokenType == JsonTokenType.PropertyName)
            {
                field = text.Length > MaxNameInMessage ? text[..MaxNameInMessage] + "…" : text;
            }
        }

        return null;
    }

    private static async Task<byte[]> ReadAllAsync(Stream body, int maxBytes, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await body.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                throw new BodyTooLargeException();
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private sealed class BodyTooLargeException : Exception;
}

/// <summary>A read body: its root object and exact bytes, or the answer that refuses it.</summary>
internal readonly record struct BodyResult(JsonElement Root, byte[] Bytes, IResult? Failure)
{
    public static BodyResult Ok(JsonElement root, byte[] bytes) => new(root, bytes, null);

    /// <summary>A refusal; application errors keep status 200, as the app expects, unless a status is given.</summary>
    public static BodyResult Fail(ApiError error, int status = StatusCodes.Status200OK) => new(default, [], BackendJson.Error(error, status));
}
