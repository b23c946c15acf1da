/*
 * Posts JSON containing text that cannot be decoded and checks for a 400 with invalid_text that
 * points at the bad place. Cases pairs each endpoint and field with each kind of bad text by name,
 * and the test turns the name into bytes. Bodies are put together as bytes because encoding a .NET
 * string would replace a lone surrogate and could not produce a stray byte at all.
 */
using System.Text;
using PelkoSpin.Backend.Offerwall;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Hosting;

public sealed class UndecodableTextTests
{
    /// <summary>A lone surrogate escape, a raw surrogate's UTF-8 form, and a byte that starts no UTF-8 sequence.</summary>
    public static TheoryData<string, string, string> Cases()
    {
        // Five endpoints times three kinds of text make 15 rows.
        var data = new TheoryData<string, string, string>();
        foreach (var (path, field) in new[]
                 {
                     ("/main/signup", "first_name"), ("/main/signin", "email"), ("/spin/rate", "message"),
                     ("/spin/engagement/track", "engagement"), (OfferwallCallback.Path, "transaction_id"),
                 })
        {
            foreach (var text in new[] { "escaped-surrogate", "encoded-surrogate", "stray-byte" })
            {
                data.Add(path, field, text);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Undecodable_text_in_a_body_answers_400_naming_the_field_with_one_log_line(string path, string field, string text)
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);
        var session = await backend.NewPlayerAsync();
        // The escape is six plain ASCII characters and breaks only when it is unescaped. ED A0 80
        // carries the bits of U+D800, which UTF-8 forbids. FF stands between a valid A and B, so
        // good text on both sides must not hide it.
        var bad = text switch
        {
            "escaped-surrogate" => "\\ud800"u8.ToArray(),
            "encoded-surrogate" => new byte[] { 0xED, 0xA0, 0x80 },
            _ => new byte[] { 0x41, 0xFF, 0x42 },
        };
        // The rating is placed before the bad field, so a handler that saved it before reading the
        // rest would be caught by the has_rated check at the end.
        byte[] body = [.. Encoding.UTF8.GetBytes($"{{\"rating\":\"5\",\"{field}\":\""), .. bad, .. "\"}"u8];
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        // Session headers and a signature over the exact bad bytes go to every path, so that no
        // endpoint can refuse the request for lack of them.
        request.Headers.TryAddWithoutValidation("device_id", session.DeviceId);
        request.Headers.TryAddWithoutValidation("spin_id", session.SpinId);
        request.Headers.TryAddWithoutValidation("authentication", session.Token);
        request.Headers.TryAddWithoutValidation(
            OfferwallCallback.SignatureHeader, OfferwallCallback.Sign(Encoding.UTF8.GetBytes(TestBackend.OfferwallKey), body));
        // Starting the backend and creating the player may already have logged lines, which are
        // skipped below.
        var before = backend.Logs.Lines.Count;

        var (status, answer) = await backend.SendAsync(request);

        Assert.Equal(400, status);
        JsonAssert.Error(answer, "invalid_text");
        Assert.Contains($"\"{field}\"", answer.GetProperty("error").GetProperty("message").GetString(), StringComparison.Ordinal);
        var warnings = backend.Logs.Lines.Skip(before)
            .Where(l => l.StartsWith("Warning", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
        // Warnings, errors and critical entries are counted together, so a second report at
        // another level fails the test.
        var line = Assert.Single(warnings);
        Assert.Contains(field, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", line, StringComparison.Ordinal);
        Assert.False((await session.LoginAsync()).GetProperty("has_rated").GetBoolean());
    }

    [Fact]
    public async Task A_key_that_is_not_valid_text_is_named_as_a_key()
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/main/signin")
        {
            Content = new ByteArrayContent([.. "{\"email\":\"a@example.com\",\""u8, 0xFF, .. "\":1}"u8]),
        };

        var (status, answer) = await backend.SendAsync(request);

        Assert.Equal(400, status);
        JsonAssert.Error(answer, "invalid_text");
        // The key consists of the undecodable byte alone, so there is no readable name to quote
        // and the message has to say that a key is at fault.
        Assert.Contains("key", answer.GetProperty("error").GetProperty("message").GetString(), StringComparison.Ordinal);
    }
}
