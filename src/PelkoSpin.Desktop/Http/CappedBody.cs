namespace PelkoSpin.Desktop.Http;

/// <summary>Reads an HTTP answer's body as text without ever holding more than a cap of it.</summary>
public static class CappedBody
{
    /// <summary>The body as text, decoded as the answer's content type says; null when it is larger than <paramref name="maxBytes"/>.</summary>
    public static async Task<string?> ReadAsync(HttpContent content, int maxBytes, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.Headers.ContentLength > maxBytes)
        {
            return null;
        }

        using var body = new MemoryStream();
        await using (var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false))
        {
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > maxBytes)
                {
                    return null;
                }

                body.Write(chunk, 0, read);
            }
        }

        using var buffered = new ByteArrayContent(body.GetBuffer(), 0, (int)body.Length);
        buffered.Headers.ContentType = content.Headers.ContentType;
        return await buffered.ReadAsStringAsync(token).ConfigureAwait(false);
    }
}
