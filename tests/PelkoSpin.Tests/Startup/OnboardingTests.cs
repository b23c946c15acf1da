/*
 * Tests the onboarding pages in two ways. Some tests load the authored onboarding scene on a fake
 * phone and press, drag and read its widgets by name; others use NewPager, which builds a small
 * pager scene next to an empty "Target" scene, and call the pager or its loader directly. A
 * requested scene change takes effect during later frames, so tests step the game before they read
 * the active scene. Settle runs out a page slide, which must happen before a drag or a final
 * position is judged.
 */
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Scenes;
using PelkoSpin.Startup;
using EngineGame = PelkoSpin.Engine.Game;

namespace PelkoSpin.Tests.Startup;

public sealed class OnboardingTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_authored_pages_are_paged_through_and_the_last_press_loads_the_game()
    {
        var phone = new FakePhone().Ready();
        var game = Start(phone, SceneCatalog.Onboarding);
        var pages = game.Services.Get<StartupContent>().Pages;
        // With at least three pages the loop below checks the first page and one in the middle
        // before the last is reached.
        Assert.True(pages.Count >= 3);

        for (var i = 0; i < pages.Count - 1; i++)
        {
            Assert.Equal(pages[i].Title, TextOf(game, "ViewPager.title"));
            Assert.Null(Find(game, "ViewPager.finish"));
            Tap(game, "ViewPager.next");
        }

        Assert.Equal(pages[^1].Title, TextOf(game, "ViewPager.title"));
        Assert.Equal(pages[^1].Content, TextOf(game, "ViewPager.content"));
        Assert.Null(Find(game, "ViewPager.next"));
        Tap(game, "ViewPager.finish");
        // The press only requests the load, so the game is stepped until the scene changes. After
        // five frames the loop gives up and the assertion below reports it.
        for (var i = 0; i < 5 && game.Scenes.ActiveScene!.Name == SceneCatalog.Onboarding; i++)
        {
            game.Step(Frame);
        }

        Assert.Equal(SceneCatalog.Game, game.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_user_who_reached_the_game_before_skips_the_pages()
    {
        var phone = new FakePhone().Ready();
        // This stored value alone separates a returning user from a new one, who would stay on the
        // pages.
        phone.SetString(Helper.Prefs.FIRST_OPEN, Helper.Code.FALSE);

        var game = Start(phone, SceneCatalog.Onboarding);
        game.Step(Frame);
        game.Step(Frame);

        Assert.Equal(SceneCatalog.Game, game.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Indicators_show_the_current_pages_active_picture_and_every_other_pages_own_inactive_one()
    {
        var (pager, indicators, pictures) = NewPager(3);

        // Null is accepted here because this press turns a page and has nothing to load.
        pager.OnNextClicked(null);

        Assert.Equal([pictures[0].Inactive, pictures[1].Active, pictures[2].Inactive], indicators.Select(i => i.Sprite));
        // Pages are built without a number, and their numbers count from one: index 1 has number
        // 2.
        Assert.Equal(2, pager.Pages[1].PageNumber);
        Assert.Equal("Page 2", pager.Title.Content);
        Assert.Same(pictures[1].Image, pager.Image.Sprite);
    }

    [Fact]
    public void A_single_page_swaps_next_for_finish_on_the_first_press_and_loads_on_the_second()
    {
        // The scene starts with Next active and Finish hidden even for one page, so the first
        // press has to swap them before another can load.
        var (pager, _, _) = NewPager(1, out var game, out var loader);

        pager.OnNextClicked(loader);
        Assert.False(pager.Next.ActiveSelf);
        Assert.True(pager.Finish.ActiveSelf);
        Assert.False(loader.IsLoading);

        // Passes no loader, yet the load starts: the pager still holds the one it got with the
        // first press.
        pager.OnNextClicked(null);

        Assert.True(loader.IsLoading);
        game.Step(Frame);
        game.Step(Frame);
        Assert.Equal("Target", game.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Without_a_level_controller_the_last_press_loads_nothing_but_the_pager_still_turns()
    {
        var (pager, _, _) = NewPager(2, out var game, out _);

        // No press hands over a loader. The LevelController on the same object is not picked up by
        // itself, so the index stops at 1 and the scene stays.
        pager.OnNextClicked(null);
        pager.OnNextClicked(null);
        game.Step(Frame);
        game.Step(Frame);

        Assert.True(pager.IsLastPage);
        Assert.Equal(1, pager.CurrentPageIndex);
        Assert.Equal("Pager", game.Scenes.ActiveScene!.Name);
    }

    /// <summary>
    /// Both rows carry the same scene name and the number "1". Only the using value differs: by
    /// name the target loads, by index the scene stays and a line with the index is logged.
    /// </summary>
    [Theory]
    [InlineData(Stage.LoadUsing.Name, "Target", "Target")]
    [InlineData(Stage.LoadUsing.Index, "Target", "Pager")]
    public void A_stage_loads_by_the_text_its_using_names(Stage.LoadUsing loadUsing, string sceneName, string expected)
    {
        NewPager(1, out var game, out var loader);
        // The fake phone is itself the registered log, so the cast gives access to the lines it
        // has collected.
        var phone = (FakePhone)game.Services.Get<PelkoSpin.Platform.ILog>();

        loader.Load(new Stage("1", sceneName, loadUsing));
        game.Step(Frame);
        game.Step(Frame);

        Assert.Equal(expected, game.Scenes.ActiveScene!.Name);
        Assert.Equal(expected == "Pager", phone.Log.Any(line => line.Contains("SceneIndex: 1", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_running_load_shows_its_progress_on_the_loading_label()
    {
        var phone = new FakePhone().Ready();
        phone.SetString(Helper.Prefs.FIRST_OPEN, Helper.Code.FALSE);
        // Loads the scene without Start, which would step a frame before the first label could be
        // read.
        var game = phone.NewGame();
        game.Scenes.LoadSceneImmediate(SceneCatalog.Verification);
        // The label is kept by reference, because looking it up by name fails once the game scene
        // has become active.
        var label = Find(game, "VerificationMessage.loadingText")!.GetComponent<Text>()!;
        var shown = new List<string> { label.Content };

        while (game.Scenes.ActiveScene!.Name == SceneCatalog.Verification && shown.Count < 10)
        {
            game.Step(Frame);
            shown.Add(label.Content);
        }

        // One reading before any frame and one after each of two frames. The second frame also
        // changes the scene and ends the loop.
        Assert.Equal(["Loading 0%", "Loading 0%", "Loading 100%"], shown);
        Assert.Equal(SceneCatalog.Game, game.Scenes.ActiveScene!.Name);
    }

    private static (ViewPager Pager, List<Image> Indicators, (Texture2D Image, Texture2D Active, Texture2D Inactive)[] Pictures) NewPager(int count)
        => NewPager(count, out _, out _);

    /// <summary>A pager of <paramref name="count"/> pages with their own pictures, in a scene beside a "Target" scene.</summary>
    private static (ViewPager Pager, List<Image> Indicators, (Texture2D Image, Texture2D Active, Texture2D Inactive)[] Pictures) NewPager(
        int count, out EngineGame game, out LevelController loader)
    {
        // Every page gets three textures of its own, so a picture taken from the wrong page or in
        // the wrong state is noticed.
        var pictures = Enumerable.Range(0, count).Select(_ => (Picture(), Picture(), Picture())).ToArray();
        var indicators = new List<Image>();
        ViewPager? pager = null;
        // A lambda cannot capture an out parameter, so the builder fills this local and it is
        // copied to loader after the scene has loaded.
        LevelController? level = null;
        game = new EngineGame();
        new FakePhone().RegisterIn(game.Services);
        game.Scenes.Register("Pager", scene =>
        {
            var root = scene.CreateObject("Root");
            for (var i = 0; i < count; i++)
            {
                indicators.Add(scene.CreateObject("Dot" + i, root).AddComponent<Image>());
            }

            pager = root.AddComponent(new ViewPager
            {
                Image = scene.CreateObject("Image", root).AddComponent<Image>(),
                Title = scene.CreateObject("Title", root).AddComponent<Text>(),
                Content = scene.CreateObject("Content", root).AddComponent<Text>(),
                Next = scene.CreateObject("Next", root),
                Finish = scene.CreateObject("Finish", root),
                NextScene = new Stage("1", "Target", Stage.LoadUsing.Name),
            });
            // Hidden from the start, so a test can tell that a press brought it up.
            pager.Finish.SetActive(false);
            for (var i = 0; i < count; i++)
            {
                pager.Pages.Add(new Page("Page " + (i + 1), "Text", pictures[i].Item1, pictures[i].Item2, pictures[i].Item3));
            }

            // Dots and pages are added in the same order and number; the indicator test matches
            // them by index.
            pager.Indicators.AddRange(indicators);
            level = root.AddComponent<LevelController>();
        });
        game.Scenes.Register("Target", scene => scene.CreateObject("Nothing"));
        // Runs the builder, which sets the pager and the level controller. Both are null until
        // then.
        game.Scenes.LoadSceneImmediate("Pager");
        game.Step(Frame);
        loader = level!;
        return (pager!, indicators, pictures);
    }

    private static Texture2D Picture() => new(1, 1, new byte[4]);

    /// <summary>
    /// A drag to the left goes forward and one to the right goes back. From page 1, -200 would be
    /// far enough but -40 is not, so the page stays and is still left of its place. On page 0 a
    /// drag of 200 has no earlier page to turn to, so it also stays, displaced to the right.
    /// </summary>
    [Theory]
    [InlineData(0, -200f, 1, 1f)]
    [InlineData(1, 200f, 0, -1f)]
    [InlineData(1, -40f, 1, -1f)]
    [InlineData(0, 200f, 0, 1f)]
    public void A_drag_across_the_page_turns_it_when_it_goes_far_enough_and_the_new_page_slides_in_from_its_side(int startPage, float dragX, int endPage, float sideAfterRelease)
    {
        var game = Start(new FakePhone().Ready(), SceneCatalog.Onboarding);
        var pages = game.Services.Get<StartupContent>().Pages;
        for (var i = 0; i < startPage; i++)
        {
            Tap(game, "ViewPager.next");
        }

        // The taps above start slides of their own; a leftover offset would spoil the sign read
        // after the drag.
        Settle(game);
        Drag(game, "OnboardingSwipe", dragX);
        var page = Find(game, "OnboardingPage")!.Transform;
        // Has to be read before the next Settle, which brings the position back to zero.
        var justAfter = page.LocalPosition.X;
        Settle(game);

        Assert.Equal(pages[endPage].Title, TextOf(game, "ViewPager.title"));
        // A turned page comes in from the side it turned from; an unturned one is still where the finger left it, settling back.
        Assert.Equal(Math.Sign(sideAfterRelease), Math.Sign(justAfter));
        Assert.Equal(0f, page.LocalPosition.X, 1);
        Assert.Equal(SceneCatalog.Onboarding, game.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_drag_past_the_last_page_does_not_leave_onboarding_and_next_slides_its_page_in_from_the_right()
    {
        var game = Start(new FakePhone().Ready(), SceneCatalog.Onboarding);
        var pages = game.Services.Get<StartupContent>().Pages;
        var page = Find(game, "OnboardingPage")!.Transform;
        Tap(game, "ViewPager.next");
        Assert.True(page.LocalPosition.X > 100f, "the second page comes in from the right");
        // Starts at 1 because one tap has already been made. With three pages this taps once more
        // and ends on the last.
        for (var i = 1; i < pages.Count - 1; i++)
        {
            Tap(game, "ViewPager.next");
        }

        Settle(game);
        Drag(game, "OnboardingSwipe", -250f);
        Settle(game);

        Assert.Equal(pages[^1].Title, TextOf(game, "ViewPager.title"));
        Assert.NotNull(Find(game, "ViewPager.finish"));
        Assert.Equal(SceneCatalog.Onboarding, game.Scenes.ActiveScene!.Name);
    }

    /// <summary>Presses on the widget's centre, moves by <paramref name="dx"/> in ten frames and lets go, through hit testing.</summary>
    private static void Drag(EngineGame game, string name, float dx)
    {
        var start = Find(game, name)!.Transform.WorldPosition;
        game.Input.PressPointer(start);
        game.Step(Frame);
        for (var step = 1; step <= 10; step++)
        {
            // Each position is measured from the start, not from the previous frame: a dx of -200
            // gives -20, -40 and so on to -200.
            game.Input.MovePointer(start + new System.Numerics.Vector2(dx * step / 10f, 0f));
            game.Step(Frame);
        }

        game.Input.ReleasePointer(start + new System.Numerics.Vector2(dx, 0f));
        // The release is followed by a frame of its own, so callers read the state after it has
        // been handled.
        game.Step(Frame);
    }

    private static void Settle(EngineGame game)
    {
        // The cast drops a fraction of a frame and the two extra frames make up for it: a quotient
        // of 14.9 becomes 14, then 16.
        for (var i = 0; i < (int)(PelkoSpin.UI.PageSlide.SlideSeconds / Frame) + 2; i++)
        {
            game.Step(Frame);
        }
    }

    /// <summary>
    /// Loads the scene and steps one frame, so on return the first frame's work has been done.
    /// </summary>
    private static EngineGame Start(FakePhone phone, string scene)
    {
        var game = phone.NewGame();
        game.Scenes.LoadSceneImmediate(scene);
        game.Step(Frame);
        return game;
    }

    private static void Tap(EngineGame game, string name) => FakePhone.Tap(game, name);

    private static GameObject? Find(EngineGame game, string name) => game.Scenes.ActiveScene!.FindByName(name);

    private static string TextOf(EngineGame game, string name) => Find(game, name)!.GetComponent<Text>()!.Content;
}
