using PelkoSpin.Engine;

namespace PelkoSpin.Startup;

/// <summary>
/// Pages through the onboarding pages: each press of "next" shows the following page; on the last page
/// "next" gives way to "finish", whose press loads the next scene. The back key turns back a page.
/// </summary>
public sealed class ViewPager : Component
{
    private int currentPageIndex;
    private LevelController? controller;
    private bool isLastPage;
    private bool leaving;

    /// <summary>The pages, authored, in order.</summary>
    public List<Page> Pages { get; } = [];

    /// <summary>One indicator per page, in page order.</summary>
    public List<Image> Indicators { get; } = [];

    public required Image Image { get; init; }

    public required Text Title { get; init; }

    public required Text Content { get; init; }

    public required GameObject Next { get; init; }

    /// <summary>Hidden until the last page is reached.</summary>
    public required GameObject Finish { get; init; }

    /// <summary>The scene loaded after the last page.</summary>
    public required Stage NextScene { get; init; }

    public int CurrentPageIndex => currentPageIndex;

    /// <summary>Raised after the shown page changed: 1 forwards, -1 back.</summary>
    public event Action<int>? PageTurned;

    public bool IsLastPage => isLastPage;

    /// <summary>
    /// The next and finish buttons' action: remembers <paramref name="levelController"/> when one is given,
    /// loads the next scene from the last page, otherwise turns to the following page.
    /// </summary>
    public void OnNextClicked(LevelController? levelController)
    {
        if (levelController is not null)
        {
            controller = levelController;
        }

        if (Pages.Count == 0)
        {
            return;
        }

        EvaluatePress();
        CheckLastPage();
    }

    /// <summary>Shows the page before the current one; false on the first page or once the next scene is loading.</summary>
    public bool ShowPreviousPage()
    {
        if (leaving || currentPageIndex <= 0 || currentPageIndex >= Pages.Count)
        {
            return false;
        }

        currentPageIndex--;
        if (isLastPage)
        {
            isLastPage = false;
            Finish.SetActive(false);
            Next.SetActive(true);
        }

        DrawCurrentPage();
        PageTurned?.Invoke(-1);
        return true;
    }

    /// <summary>Shows the page after the current one (as "next" does, never loading the next scene); false on the last page.</summary>
    public bool ShowNextPage()
    {
        if (leaving || isLastPage || currentPageIndex >= Pages.Count - 1)
        {
            return false;
        }

        OnNextClicked(null);
        return true;
    }

    /// <summary>Advances the page index without redrawing.</summary>
    public void IncrementPageIndex() => currentPageIndex++;

    protected override void Awake()
    {
        if (Pages.Count > 0)
        {
            DrawCurrentPage();
        }
    }

    protected override void Start() => currentPageIndex = 0;

    protected override void Update()
    {
        if (Game.Input.GetKeyDown(KeyCode.Back) && ShowPreviousPage())
        {
            Game.Input.UseKey(KeyCode.Back);
        }
    }

    private void EvaluatePress()
    {
        if (isLastPage && controller is not null)
        {
            leaving = true;
            controller.Load(NextScene);
        }

        if (currentPageIndex < Pages.Count - 1)
        {
            currentPageIndex++;
            DrawCurrentPage();
            PageTurned?.Invoke(1);
        }
    }

    private void CheckLastPage()
    {
        if (currentPageIndex >= Pages.Count - 1)
        {
            isLastPage = true;
            Next.SetActive(false);
            Finish.SetActive(true);
        }
    }

    private void DrawCurrentPage()
    {
        var page = Pages[currentPageIndex];
        Title.Content = page.Title;
        Content.Content = page.Content;
        Image.Sprite = page.Image;
        for (var i = 0; i < Pages.Count && i < Indicators.Count; i++)
        {
            Indicators[i].Sprite = i == currentPageIndex ? Pages[i].IndicatorActive : Pages[i].IndicatorInactive;
        }

        page.SetPageNumber(currentPageIndex + 1);
    }
}
