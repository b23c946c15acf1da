/*
 * Sends malformed, oversized, truncated or misdirected requests to a backend and checks that the
 * answer is an error with the expected code or status and that the player's state has not moved.
 * Each test starts its own TestBackend on SQLite, sends one fault and, where state matters, logs
 * in again to read that state back through the API. Faults that the session helper cannot express
 * are built as an HttpRequestMessage or written straight to a TCP socket. UnexpectedFaultTests
 * covers the opposite case, a valid request that fails inside the server.
 */
using System.Net;
using System.Text;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Hosting;

public sealed class BadInputTests
{
    /// <summary>
    /// The rows fail at different stages: text that is not JSON, JSON that is not an object, an
    /// empty body, and well-formed objects whose value is refused. A syntax check alone would let
    /// the last kind through.
    /// </summary>
    [Theory]
    [InlineData("/spin/rate", "{not json")]
    [InlineData("/spin/rate", "[1,2,3]")]
    [InlineData("/spin/rate", "")]
    [InlineData("/spin/rate", """{"rating":"6"}""")]
    [InlineData("/spin/rate", """{"rating":"five"}""")]
    [InlineData("/spin/engagement/track", """{"engagement":"made_up"}""")]
    [InlineData("/spin/engagement/track", "null")]
    public async Task Malformed_or_invalid_bodies_get_an_error_object_and_no_token(string path, string body)
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);
        var session = await backend.NewPlayerAsync();

        var answer = await session.SendAsync(HttpMethod.Post, path, body);

        // Passing the answer as the message shows the body received when a row fails.
        Assert.True(answer.TryGetProperty("error", out _), answer.ToString());
        Assert.False(answer.TryGetProperty("authentication", out _));
        // Logging in again reads the stored state, so a rating that was refused in the answer but
        // saved anyway would show here.
        Assert.False((await session.LoginAsync()).GetProperty("has_rated").GetBoolean());
    }

    [Fact]
    public async Task An_oversized_body_is_refused_without_changing_anything()
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite, new Dictionary<string, string?> { ["Backend:Limits:MaxBodyBytes"] = "1024" });
        var session = await backend.NewPlayerAsync();
        // 4000 ASCII letters are 4000 bytes, well over the limit of 1024. The JSON around them is
        // well formed, so only the size can cause the refusal.
        var message = new string('a', 4000);

        // With two dollar signs single braces are literal and only {{message}} is filled in, so
        // the JSON needs no escaping.
        var answer = await session.SendAsync(HttpMethod.Post, "/spin/rate", $$"""{"rating":"5","message":"{{message}}"}""");

        JsonAssert.Error(answer, "body_too_large");
        Assert.False((await session.LoginAsync()).GetProperty("has_rated").GetBoolean());
    }

    [Fact]
    public async Task An_oversized_body_of_unknown_length_is_refused_too()
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite, new Dictionary<string, string?> { ["Backend:Limits:MaxBodyBytes"] = "1024" });
        // The body comes to 5012 bytes: 10 before the letters, 5000 letters and 2 after them.
        using var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("{\"email\":\"" + new string('a', 5000) + "\"}")));
        using var request = new HttpRequestMessage(HttpMethod.Post, "/main/signin") { Content = content };
        // Chunked transfer sends no Content-Length, so the server can only find the excess by
        // counting bytes as they arrive. Without this line HttpClient would take the length from
        // the seekable stream and announce it.
        request.Headers.TransferEncodingChunked = true;

        var (_, body) = await backend.SendAsync(request);

        JsonAssert.Error(body, "body_too_large");
    }

    [Theory]
    [InlineData("/main/signin")]
    [InlineData("/main/signup")]
    public async Task A_body_that_stops_short_of_its_stated_length_is_answered_as_cut_short(string path)
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);
        // HttpClient refuses to send a body that is shorter than its Content-Length, so the
        // request is written by hand to a plain socket.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        await socket.ConnectAsync(backend.Http.BaseAddress!.Host, backend.Http.BaseAddress.Port);
        var body = "{\"email\":\"a@example.com\"}";
        // The body is 25 ASCII characters, hence 25 bytes, and the header promises 65. The server
        // is left waiting for 40 bytes that never come.
        await socket.SendAsync(Encoding.ASCII.GetBytes(
            $"POST {path} HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nContent-Length: {body.Length + 40}\r\n\r\n{body}"));

        // The connection stays open, as a client that lied about the length would keep it.
        var answer = new List<byte>();
        var buffer = new byte[4096];
        // The end of the answer is recognised by "}}", the close of the error object and of the
        // object around it, because waiting for the connection to close could hang. TCP may
        // deliver the answer in pieces, so all bytes so far are decoded again on each round.
        while (!Encoding.UTF8.GetString([.. answer]).Contains("}}", StringComparison.Ordinal))
        {
            var read = await socket.ReceiveAsync(buffer);
            // ReceiveAsync returns 0 once the peer has closed. Without this check the loop would
            // then spin forever.
            Assert.True(read > 0, "the connection closed without an answer");
            answer.AddRange(buffer.AsSpan(0, read).ToArray());
        }

        var text = Encoding.UTF8.GetString([.. answer]);
        Assert.StartsWith("HTTP/1.1 408 ", text, StringComparison.Ordinal);
        // Cutting from the first brace to the last drops the status line, the headers and any
        // chunk framing around the JSON.
        var json = text[text.IndexOf('{', StringComparison.Ordinal)..(text.LastIndexOf('}') + 1)];
        using var document = System.Text.Json.JsonDocument.Parse(json);
        JsonAssert.Error(document.RootElement, "request_timeout");
        Assert.Contains("Content-Length", document.RootElement.GetProperty("error").GetProperty("message").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// 404 is for a path that leads nowhere, 405 for a known path with the wrong method. The last
    /// row has an encoded space and an exclamation mark in a segment and must end as a plain 404.
    /// </summary>
    [Theory]
    [InlineData("GET", "/no/such/path", 404, "not_found")]
    [InlineData("DELETE", "/spin/start", 405, "method_not_allowed")]
    [InlineData("GET", "/spin/end", 405, "method_not_allowed")]
    [InlineData("GET", "/bad%20id!/picture", 404, "not_found")]
    public async Task Unknown_paths_and_methods_answer_a_json_error(string method, string path, int status, string code)
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);

        using var response = await backend.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)response.StatusCode);
        // ASP.NET Core's own 404 and 405 replies have no body, so the media type and the parse
        // below prove that an error object was written instead.
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var document = System.Text.Json.JsonDocument.Parse(text);
        JsonAssert.Error(document.RootElement, code);
    }

    [Theory]
    [InlineData("one-long-header", 431, "headers_too_large")]
    [InlineData("many-headers", 431, "headers_too_large")]
    [InlineData("long-address", 414, "uri_too_long")]
    public async Task Oversized_headers_or_addresses_are_refused_with_an_error_object_before_they_reach_the_game(string fault, int status, string code)
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);
        var session = await backend.NewPlayerAsync();
        // The padding goes into the query, so the path itself still names the real spin endpoint.
        using var request = new HttpRequestMessage(HttpMethod.Get, fault == "long-address" ? "/spin/start?pad=" + new string('p', 5000) : "/spin/start");
        // The request carries a valid session, so it would spend a spin if it got through. That is
        // what gives the count at the end its meaning.
        request.Headers.TryAddWithoutValidation("device_id", session.DeviceId);
        request.Headers.TryAddWithoutValidation("spin_id", session.SpinId);
        request.Headers.TryAddWithoutValidation("authentication", session.Token);
        if (fault == "one-long-header")
        {
            request.Headers.TryAddWithoutValidation("x-padding", new string('p', 20_000));
        }

        // Seventy tiny headers with different names test the number of headers, where the single
        // value of 20,000 characters tests their size. The fault is part of the loop condition, so
        // other rows add none.
        for (var i = 0; fault == "many-headers" && i < 70; i++)
        {
            request.Headers.TryAddWithoutValidation($"x-padding-{i}", "p");
        }

        using var response = await backend.Http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        using (var document = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()))
        {
            JsonAssert.Error(document.RootElement, code);
        }

        // A new player has 5 spins and a served request would leave 4, so 5 shows that the game
        // was not reached.
        Assert.Equal(5, (await session.LoginAsync()).GetProperty("remaining_spins").GetInt32());
    }

    [Fact]
    public async Task A_header_value_longer_than_a_token_is_a_bad_session()
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);
        var session = await backend.NewPlayerAsync();

        // The valid token remains as the prefix, so a check that cut the value to token length
        // would wrongly accept it.
        var answer = await session.SendAsync(HttpMethod.Get, "/spin/start", tokenOverride: session.Token + new string('x', 300));

        JsonAssert.Error(answer, "invalid_session");
    }

    [Theory]
    [InlineData(null, "unknown_device")]
    [InlineData("ffffffffffffffffffffffffffffffff", "unknown_device")]
    public async Task A_login_of_an_unknown_device_is_an_error_object(string? deviceId, string code)
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);

        var (status, body) = await backend.LoginRawAsync(deviceId);

        // This refusal travels with status 200, so a client has to look for the error in the body.
        Assert.Equal(200, status);
        JsonAssert.Error(body, code);
        Assert.False(body.TryGetProperty("spin_id", out _));
    }

    [Fact]
    public async Task A_login_without_a_build_number_is_an_error_object()
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);
        var deviceId = await backend.SignUpAsync();
        // The device is signed up and the version is given, which leaves the absent build_number
        // as the cause of the error.
        using var request = new HttpRequestMessage(HttpMethod.Get, "/spin/login-using-device-id?version=1.0");
        request.Headers.TryAddWithoutValidation("device_id", deviceId);

        var (_, body) = await backend.SendAsync(request);

        JsonAssert.Error(body, "invalid_build");
    }
}

/// <summary>
/// Makes a spin fail part way and checks both what the client is told and what the database keeps.
/// </summary>
public sealed class UnexpectedFaultTests
{
    [Fact]
    public async Task A_fault_inside_a_spin_answers_500_without_details_and_loses_no_spin()
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);
        var session = await backend.NewPlayerAsync();
        // Both switches are set only after the player exists, so sign-up and login run
        // undisturbed.
        backend.ExpectServerErrors = true;
        backend.Picker.Fail = true;
        using var request = new HttpRequestMessage(HttpMethod.Get, "/spin/start");
        request.Headers.TryAddWithoutValidation("device_id", session.DeviceId);
        request.Headers.TryAddWithoutValidation("spin_id", session.SpinId);
        request.Headers.TryAddWithoutValidation("authentication", session.Token);

        // Sent directly because the test needs the status and the raw text, while
        // session.SendAsync gives back only the parsed body.
        using var response = await backend.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(500, (int)response.StatusCode);
        Assert.Contains("server_error", text, StringComparison.Ordinal);
        Assert.DoesNotContain("reward source", text, StringComparison.Ordinal);
        // Every frame of a .NET stack trace begins with " at ", so its absence rules a trace out.
        Assert.DoesNotContain(" at ", text, StringComparison.Ordinal);

        // The whole transaction was rolled back: the spin is still there and the presented token still works.
        backend.Picker.Fail = false;
        var retry = await session.StartAsync();
        // 5 spins less this one make 4. If the failed attempt had been charged too, 3 would be
        // left.
        Assert.Equal(4, retry.GetProperty("remaining_spins").GetInt32());
    }
}
