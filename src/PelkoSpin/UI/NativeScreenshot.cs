using System.Collections;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.UI;

/// <summary>
/// Captures the screen and shares the picture with a challenge text through the phone's share sheet. One
/// share at a time: it is finished once the app has the focus again after the sheet. Nothing is shared in
/// the authoring environment.
/// </summary>
public sealed class NativeScreenshot : Component
{
    public const string ScreenshotName = "torvix_highscore.png";
    public const string Subject = "I challenge you to beat my high score in Torvix";
    public const string MessageStart = "I challenge you to beat my high score in Torvix. . Get the Torvix app from the link below. \nCheers\n\n";
    public const string ChooserTitle = "Share your high score";
    public const string CaptureFailed = "The screen could not be captured.";

    /// <summary>How long the picture is given to be written before it is shared.</summary>
    public const float WriteWaitSeconds = 0.5f;

    private bool isFocus;
    private string shareSubject = string.Empty;
    private string shareMessage = string.Empty;
    private bool isProcessing;
    private string screenshotName = string.Empty;
    private ShareSheets sharing = null!;

    [Wired]
    public Button? ShareButton { get; set; }

    public bool IsProcessing => isProcessing;

    public void OnShareButtonClick()
    {
        screenshotName = ScreenshotName;
        shareSubject = Subject;
        shareMessage = MessageStart + BuildConfig.Settings.StoreLink;
        ShareScreenshot();
    }

    /// <summary>Starts a screenshot share unless one is in progress or this is the authoring environment.</summary>
    public void ShareScreenshot()
    {
        if (!isProcessing && !sharing.IsEditor)
        {
            StartCoroutine(ShareScreenshotInAnroid());
        }
    }

    protected override void Awake()
    {
        isFocus = Game.IsFocused;
        sharing = ShareSheets.Of(this);
    }

    protected override void Start() => ShareButton?.OnClick.AddListener(OnShareButtonClick);

    protected override void OnApplicationFocus(bool focused) => isFocus = focused;

    private IEnumerator ShareScreenshotInAnroid()
    {
        isProcessing = true;
        yield return WaitForEndOfFrame.Instance;

        var capture = new PendingCapture();
        Game.Capture.Request(capture.Receive);
        yield return new WaitUntil(() => capture.Answered);
        if (capture.Picture is not { } picture)
        {
            NativeToast.From(Game).Make(CaptureFailed, NativeToast.Length.LENGTH_SHORT);
            isProcessing = false;
            yield break;
        }

        yield return new WaitForSeconds(WriteWaitSeconds);
        picture.Name = screenshotName;
        sharing.Open(new ShareContent(ChooserTitle, shareSubject, shareMessage) { Picture = picture, PictureName = screenshotName });
        do
        {
            yield return null;
        }
        while (!isFocus);

        isProcessing = false;
    }

    /// <summary>The answer of one screen capture request.</summary>
    private sealed class PendingCapture
    {
        public bool Answered { get; private set; }

        public Texture2D? Picture { get; private set; }

        public void Receive(Texture2D? picture)
        {
            Picture = picture;
            Answered = true;
        }
    }
}
