/*
 * Builds the onboarding screen in one pass, from the startup content held in the game's services,
 * which must be registered before the call. Pictures, labels and buttons come first, because the
 * components that drive them take them as references. ViewPager then receives the page widgets,
 * the page list and the dots, while PageSlide links it to the drag surface. The level controller
 * is created last and passed to the pager on each button tap, along with the stage name the pager
 * already holds.
 */
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Startup;
using PelkoSpin.UI;

namespace PelkoSpin.Scenes;

/// <summary>The onboarding pages: an illustration, a title, a text, the page dots and the next / finish buttons.</summary>
public static class OnboardingScene
{
    private const float DotSize = 24f;
    private const float DotGap = 20f;

    public static void Build(Scene scene, UiFactory ui)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(ui);
        var content = scene.Game.Services.Get<StartupContent>();

        var host = scene.CreateObject("OnboardingController");
        host.Tag = Helper.Tag.ONBOARDING_CONTROLLER;

        var layer = ui.Layer(scene, "OnboardingCanvas");
        ui.Picture(layer, "Background", 0, 0, 540, 960, "pictures/background.png");

        // The page's picture and texts ride on a surface three pages wide that a horizontal drag moves.
        var swipeArea = ui.Node(layer, "OnboardingSwipe", 0, 90, 540, 690);
        // Alpha 0 keeps the drag surface invisible, so the background shows through.
        swipeArea.AddComponent<Image>().Color = Color.White.WithAlpha(0f);
        var swipe = swipeArea.AddComponent<ScrollView>();
        // Starting at -540 puts the middle third in view, so a child's screen x is its own x minus
        // 540: the picture at 600 appears at 60, centred with its width of 420.
        var page = ui.Node(swipeArea, "OnboardingPage", -540, 0, 1620, 690);
        swipe.Content = page;
        var image = ui.Picture(page, "ViewPager.image", 600, 20, 420, 420, "pictures/onboarding_1.png");
        var title = ui.Label(page, "ViewPager.title", 570, 470, 480, 60, string.Empty, 38, Palette.Gold, bold: true);
        title.ShrinkToFit = true;
        var body = ui.Label(page, "ViewPager.content", 590, 540, 440, 130, string.Empty, 24, Color.White);
        foreach (var read in new Component[] { image, title, body })
        {
            read.GameObject.AddComponent<ReadableContent>();
        }

        var pages = content.Pages;
        // Gaps lie only between dots: three pages give 3 * 24 + 2 * 20 = 112, so the row starts at
        // (540 - 112) / 2 = 214.
        var rowWidth = (pages.Count * DotSize) + ((pages.Count - 1) * DotGap);
        var dots = ui.Node(layer, "Indicators", (540 - rowWidth) / 2f, 780, rowWidth, DotSize);
        dots.AddComponent<ReadableContent>();
        var indicators = new List<Image>(pages.Count);
        // One dot per page, added in page order, so a page and its dot share an index.
        for (var i = 0; i < pages.Count; i++)
        {
            indicators.Add(ui.Icon(dots, "ViewPager.indicator" + (i + 1), i * (DotSize + DotGap), 0, DotSize, DotSize, "pictures/dot_inactive.png"));
        }

        var next = ui.Button(layer, "ViewPager.next", 105, 830, 330, 90, "pictures/button_blue.png", Color.White, "NEXT", 30);
        // Occupies the same rectangle as NEXT, so it starts hidden; only one of the two should be
        // active at a time.
        var finish = ui.Button(layer, "ViewPager.finish", 105, 830, 330, 90, "pictures/button_green.png", Color.White, "LET'S SPIN!", 30);
        next.GameObject.AddComponent<PrimaryAction>();
        finish.GameObject.AddComponent<PrimaryAction>();
        finish.GameObject.SetActive(false);
        var progress = ui.Label(layer, "LevelController.progressText", 20, 925, 500, 30, string.Empty, 20, Color.White);
        progress.GameObject.SetActive(false);

        var pager = layer.AddComponent(new ViewPager
        {
            Image = image,
            Title = title,
            Content = body,
            Next = next.GameObject,
            Finish = finish.GameObject,
            NextScene = content.GameStage,
        });
        pager.Pages.AddRange(pages);
        pager.Indicators.AddRange(indicators);
        // Half of the 1620 - 540 = 1080 scroll range is 540, which matches the page's starting
        // offset and leaves equal room to drag either way.
        swipe.HorizontalNormalizedPosition = 0.5f;
        var slide = layer.AddComponent(new PageSlide { Swipe = swipe, Pager = pager });
        pager.PageTurned += slide.Enter;

        var levelController = host.AddComponent(new LevelController { ProgressLabel = progress });
        host.AddComponent(new OnboardingController { LevelController = levelController, Stage = content.GameStage });
        next.OnClick.AddListener(() => pager.OnNextClicked(levelController));
        finish.OnClick.AddListener(() => pager.OnNextClicked(levelController));
    }
}
