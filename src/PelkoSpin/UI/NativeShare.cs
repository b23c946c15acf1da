using System.Collections;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.UI;

/// <summary>
/// Shares a link to the product site's spin page through the phone's share sheet. One share at a time:
/// it is finished once the app has the focus again after the sheet.
/// </summary>
public sealed class NativeShare : Component
{
    public const string SpinPage = "/spin.html";
    public const string Subject = "PELKO Spin";
    public const string ChooserTitle = "Share PELKO Spin";

    private bool isFocus;
    private bool isProcessing;
    private ShareSheets sharing = null!;

    [Wired]
    public Button? ShareButton { get; set; }

    public bool IsProcessing => isProcessing;

    /// <summary>The shared text: the product site's spin page (not the backend's address).</summary>
    public static string ShareLink => BuildConfig.ThePelko + SpinPage;

    /// <summary>Starts a text share unless one is in progress.</summary>
    public void ShareText()
    {
        if (!isProcessing)
        {
            StartCoroutine(ShareTextInAnroid());
        }
    }

    protected override void Awake()
    {
        isFocus = Game.IsFocused;
        sharing = ShareSheets.Of(this);
    }

    protected override void Start() => ShareButton?.OnClick.AddListener(ShareText);

    protected override void OnApplicationFocus(bool focused) => isFocus = focused;

    private IEnumerator ShareTextInAnroid()
    {
        var text = ShareLink;
        isProcessing = true;
        if (!sharing.IsEditor)
        {
            sharing.Open(new ShareContent(ChooserTitle, Subject, text));
        }

        do
        {
            yield return null;
        }
        while (!isFocus);

        isProcessing = false;
    }
}
