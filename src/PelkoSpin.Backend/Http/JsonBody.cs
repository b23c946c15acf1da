using System.Text.Json;

namespace PelkoSpin.Backend.Http;

/// <summary>
/// Reads a JSON object body without letting malformed or oversized input escape as an exception:
/// every failure becomes an <see cref="ApiError"/> the caller can answer with.
/// </summary>
internal static class JsonBody
{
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
        catch (BadHttpRequestException)
        {
            return BodyResult.Fail(ApiError.BodyTooLarge);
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
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return BodyResult.Fail(ApiError.InvalidRequest("The request body must be a JSON object."));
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

internal readonly record struct BodyResult(JsonElement Root, byte[] Bytes, ApiError? Error)
{
    public static BodyResult Ok(JsonElement root, byte[] bytes) => new(root, bytes, null);

    public static BodyResult Fail(ApiError error) => new(default, [], error);
}
