/*
 * Checks how the winners board turns the people service's answer into rows, and how TextureUtil
 * cuts a texture into a sprite. Each board test builds its own fixture, because the canned answer
 * and any replacement image service are put in place in the fixture's callback. People and Person
 * write the JSON, the image service decides when a picture arrives and whether it does, and Rows
 * reads the result back from the children of the board. The image service is the fixture's own
 * fake, one that holds its transfers, or the real downloader over a canned message handler.
 */
using System.Net;
using System.Text.Json.Nodes;
using PelkoSpin.Desktop.Http;
using PelkoSpin.Engine;
using PelkoSpin.Platform;
using PelkoSpin.Testing;
using PelkoSpin.Tests.GameSession;
using PelkoSpin.UI;

namespace PelkoSpin.Tests.Panels;

public sealed class WinnersBoardTests : IDisposable
{
    /// <summary>
    /// Null until a test builds its fixture, since the tests need different setups; Dispose allows
    /// for a test that fails before that.
    /// </summary>
    private GameSceneFixture? fixture;

    public void Dispose() => fixture?.Dispose();

    [Fact]
    public void Ten_of_the_service_s_people_get_a_row_each_in_order_with_their_pictures()
    {
        // Twelve people are answered so that the limit of ten rows shows: persons 11 and 12 get
        // neither a row nor a picture request.
        fixture = new GameSceneFixture(f => f.People.AnswerWith(People(12)));

        fixture.Frames(4);

        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"Name{i} Surname{i}"), RowNames());
        Assert.Equal(10, fixture.Pictures.Asked.Count);
        Assert.Equal("https://pictures.test/1.png", fixture.Pictures.Asked[0].AbsoluteUri);
        Assert.All(Rows(), row => Assert.Equal(4, row.ProfileImage!.Sprite!.Width));
        var template = fixture.Find<UserBoard>("LeaderboardController.userBoard");
        Assert.False(template.GameObject.ActiveSelf);
        // The inactive template ends up with the tenth person's name, so it is written to while
        // the rows are made. The test with unusable answers relies on this when it checks that the
        // template's name is still blank.
        Assert.Equal("Name10 Surname10", template.NameText!.Content);
        // One request asks for 50 people, although the board shows ten at most.
        Assert.Equal("/api/?ext&amount=50", Assert.Single(fixture.People.Seen).Uri.PathAndQuery);
    }

    [Fact]
    public void The_rows_are_stacked_down_the_board()
    {
        fixture = new GameSceneFixture(f => f.People.AnswerWith(People(3)));

        fixture.Frames(4);

        var tops = Rows().Select(r => r.Transform.ScreenBounds().Y).ToList();
        Assert.Equal(3, tops.Count);
        // Screen Y has to grow strictly from row to row; equal values would mean rows lying on top
        // of each other.
        Assert.True(tops[0] < tops[1] && tops[1] < tops[2], string.Join(", ", tops));
    }

    [Fact]
    public void Rows_appear_in_the_order_in_which_their_pictures_arrive()
    {
        var pictures = new GatedPictures();
        fixture = new GameSceneFixture(f =>
        {
            f.People.AnswerWith(People(3));
            f.Game.Services.Register<IImageDownloads>(pictures);
        });
        // Frames wait for the board's transfer; the held pictures are asked for in the last one.
        fixture.RunUntil(() => pictures.Pending.Count == 3, 120);

        // The third person's picture is finished first, then the first and the second, so the rows
        // must read 3, 1, 2 and not follow the service's order. Two frames after each let that row
        // be added before the next picture arrives.
        foreach (var index in new[] { 2, 0, 1 })
        {
            pictures.Pending[index].SetResult(Texture2D.Solid(2, 2, Color.White));
            Step(2);
        }

        Assert.Equal(["Name3 Surname3", "Name1 Surname1", "Name2 Surname2"], RowNames());
    }

    [Fact]
    public void A_person_whose_picture_fails_still_gets_a_row_with_the_default_picture()
    {
        fixture = new GameSceneFixture(f =>
        {
            f.Pictures.Fail = true;
            f.People.AnswerWith(People(2));
        });
        // Read before any frame is run, so it is the authored picture and not one a row has
        // brought in.
        var authored = fixture.Find<UserBoard>("LeaderboardController.userBoard").ProfileImage!.Sprite;

        fixture.Frames(4);

        Assert.Equal(["Name1 Surname1", "Name2 Surname2"], RowNames());
        Assert.All(Rows(), row => Assert.Same(authored, row.ProfileImage!.Sprite));
    }

    [Fact]
    public void A_picture_declaring_too_many_pixels_keeps_the_default_picture_and_the_others_are_kept_at_the_row_s_size()
    {
        var log = new LineLogger();
        // The first picture declares 8000 by 8000, which is 64 million pixels, and is refused; the
        // other two are 600 by 300 and go through the real downloader.
        using var host = new PictureHost(path => path == "/1.png" ? TestPictures.BlankPng(8000, 8000) : TestPictures.BlankPng(600, 300));
        using var pictures = new HttpImageDownloads(TimeSpan.FromSeconds(10), log, host);
        fixture = new GameSceneFixture(f =>
        {
            f.People.AnswerWith(People(3));
            f.Game.Services.Register<IImageDownloads>(pictures);
        });
        var authored = fixture.Find<UserBoard>("LeaderboardController.userBoard").ProfileImage!.Sprite;

        // The real downloader does not finish on a known frame, so the test waits for the rows
        // instead of running a fixed number of frames.
        fixture.RunUntil(() => Rows().Count == 3, 120);

        // Looked up by name because rows stand in the order their pictures arrive, which is not
        // fixed here.
        var rows = Rows().ToDictionary(r => r.NameText!.Content);
        Assert.Same(authored, rows["Name1 Surname1"].ProfileImage!.Sprite);
        // The longer side is brought down to 256 and the shape is kept: 600 by 300 becomes 256 by
        // 128.
        Assert.All(
            [rows["Name2 Surname2"], rows["Name3 Surname3"]],
            row => Assert.Equal((256, 128), (row.ProfileImage!.Sprite!.Width, row.ProfileImage.Sprite.Height)));
        // The refusal leaves a single log line that names the declared size, and the pictures that
        // were accepted log nothing.
        Assert.Contains("8000x8000", Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.Empty(fixture.Errors);
    }

    [Fact]
    public void A_person_with_an_unusable_picture_address_still_gets_a_row()
    {
        var people = new JsonArray(Person(1), Person(2));
        // The address is spoiled for the first person alone, so one picture request remains, while
        // both people still get their rows.
        people[0]!["photo"] = "not an address";
        fixture = new GameSceneFixture(f => f.People.AnswerWith(people.ToJsonString()));

        fixture.Frames(4);

        Assert.Equal(["Name1 Surname1", "Name2 Surname2"], RowNames());
        Assert.Single(fixture.Pictures.Asked);
    }

    /// <summary>
    /// Covers an empty list, text that is not JSON, an object in place of the list, a failing
    /// status with a list as its body, and null entries. In the last case one null spoils the whole
    /// answer: the usable person before it gets no row either.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "[]")]
    [InlineData(HttpStatusCode.OK, "not json")]
    [InlineData(HttpStatusCode.OK, "{\"people\":[]}")]
    [InlineData(HttpStatusCode.InternalServerError, "[{\"name\":\"A\"}]")]
    [InlineData(HttpStatusCode.OK, "[null]")]
    [InlineData(HttpStatusCode.OK, "[{\"name\":\"A\",\"surname\":\"B\"},null]")]
    public void No_people_or_an_unusable_answer_leaves_the_board_empty_and_the_template_as_authored(HttpStatusCode status, string body)
    {
        fixture = new GameSceneFixture(f => f.People.AnswerWith(status, body));

        fixture.Frames(4);

        Assert.Empty(Rows());
        Assert.Equal(string.Empty, fixture.Find<UserBoard>("LeaderboardController.userBoard").NameText!.Content);
        Assert.Empty(fixture.Errors);
        Assert.Empty(fixture.Toast.Shown);
    }

    private static JsonObject Person(int i) => new()
    {
        ["name"] = $"Name{i}",
        ["surname"] = $"Surname{i}",
        ["region"] = "Philippines",
        ["photo"] = $"https://pictures.test/{i}.png",
        ["age"] = 30,
    };

    private static string People(int count) => new JsonArray(Enumerable.Range(1, count).Select(i => (JsonNode)Person(i)).ToArray()).ToJsonString();

    /// <summary>
    /// Children come in the order they stand on the board, so the names can be compared as a
    /// sequence.
    /// </summary>
    private List<UserBoard> Rows()
        => fixture!.Named("LeaderboardController.boardLocation").Children.Select(c => c.GetComponent<UserBoard>()!).ToList();

    private List<string> RowNames() => Rows().Select(r => r.NameText!.Content).ToList();

    /// <summary>Frames on the virtual clock that do not wait for the picture transfers still held.</summary>
    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            fixture!.Game.Step(GameSceneFixture.Frame);
        }
    }

    /// <summary>Answers every picture address with the bytes <paramref name="picture"/> makes for its path.</summary>
    private sealed class PictureHost(Func<string, byte[]> picture) : HttpMessageHandler
    {
        /// <summary>
        /// Answers at once with status 200 and no network. A picture is told apart by its path
        /// alone, such as "/1.png".
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(picture(request.RequestUri!.AbsolutePath)) });
    }

    /// <summary>Keeps the text of every line logged.</summary>
    private sealed class LineLogger : Microsoft.Extensions.Logging.ILogger
    {
        /// <summary>
        /// A concurrent queue, because the downloader may log from a thread other than the test's.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();

        public IReadOnlyCollection<string> Lines => lines;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Reports each level as enabled, so that code asking first does not skip its line.
        /// </summary>
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => lines.Enqueue(formatter(state, exception));
    }

    /// <summary>Holds every picture transfer until the test ends it.</summary>
    private sealed class GatedPictures : IImageDownloads
    {
        public List<TaskCompletionSource<Texture2D?>> Pending { get; } = [];

        public Task<Texture2D?> Download(Uri uri, int maxSide)
        {
            // Created without the option for asynchronous continuations, so code waiting for the
            // picture may run inside the test's SetResult call.
            var transfer = new TaskCompletionSource<Texture2D?>();
            // Kept in the order of the requests, which is how the test can finish the third
            // person's picture through index 2.
            Pending.Add(transfer);
            return transfer.Task;
        }
    }
}

public sealed class TextureUtilTests
{
    /// <summary>
    /// For a texture 300 high, a preferred height of 120 cuts the sprite to 120, while 500 is held
    /// to the 300 rows there are, and exactly 300 changes nothing. The width stays 200 throughout.
    /// </summary>
    [Theory]
    [InlineData(200, 300, 120, 120)]
    [InlineData(200, 300, 500, 300)]
    [InlineData(200, 300, 300, 300)]
    public void A_sprite_keeps_the_whole_width_and_at_most_the_preferred_height(int width, int height, int preferred, int expected)
    {
        // Four bytes per pixel.
        var texture = new Texture2D(width, height, new byte[width * height * 4]);

        var sprite = TextureUtil.TexturetoSprite(texture, preferred);

        Assert.Equal((0, 0, width, expected), (sprite.X, sprite.Y, sprite.Width, sprite.Height));
        Assert.Equal((0.5f, 0.5f), (sprite.PivotX, sprite.PivotY));
        Assert.Same(texture, sprite.Texture);
    }

    [Fact]
    public void A_sprite_s_picture_is_the_texture_itself_when_whole_and_its_first_rows_when_cut()
    {
        var pixels = new byte[2 * 3 * 4];
        for (var row = 0; row < 3; row++)
        {
            // A row is 2 pixels of 4 bytes, so row r starts at byte r * 8. The three rows begin
            // with 10, 11 and 12, which tells them apart after the cut.
            pixels[row * 8] = (byte)(10 + row);
        }

        var texture = new Texture2D(2, 3, pixels);

        // An uncut sprite hands back the texture itself, without a copy.
        Assert.Same(texture, TextureUtil.TexturetoSprite(texture, 3).Picture());
        var cut = TextureUtil.TexturetoSprite(texture, 2).Picture();
        Assert.Equal((2, 2), (cut.Width, cut.Height));
        // Bytes 0 and 8 start the two rows that remain. Finding 10 and 11 there shows that the cut
        // drops the last row and keeps the first ones.
        Assert.Equal([10, 11], new[] { cut.Pixels[0], cut.Pixels[8] });
    }
}
