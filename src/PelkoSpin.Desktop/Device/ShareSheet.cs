using Microsoft.Extensions.Logging;
using PelkoSpin.Engine;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;
using StbImageWriteSharp;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// The phone's share sheet, drawn over the dimmed app: what is shared (the text, and the picture when there
/// is one), "Copy" to put the text on the clipboard, "Save picture" to keep the picture as a PNG in the
/// device's shared storage, and "Close". While it is up the app has lost focus and is in the background.
/// </summary>
public sealed class ShareSheet : SystemScreen, IShareSheet
{
    public const string PicturesFolder = "Pictures";
    public const string Copied = "Copied to the clipboard.";
    public const string SaveFailed = "The picture could not be saved.";

    private readonly Foreground foreground;
    private readonly INativeToast toasts;
    private readonly DeviceClipboard clipboard;
    private readonly string picturesDirectory;
    private readonly ILogger log;
    private readonly Game game;
    private readonly Text title;
    private readonly Text subject;
    private readonly Text message;
    private readonly Image picture;
    private readonly GameObject save;
    /// <summary>
    /// Null until the first Share; Close leaves it set, so it holds the content of the latest
    /// accepted Share.
    /// </summary>
    private ShareContent? shown;
    /// <summary>
    /// Set from the click on "Save picture" until PollSave has seen the outcome; while it is set,
    /// further clicks are ignored.
    /// </summary>
    private Task<string>? saving;

    public ShareSheet(Game game, UiFactory ui, Foreground foreground, INativeToast toasts, DeviceClipboard clipboard, string storageRoot, ILogger log)
        : base(ui.Layer(game.SystemLayer, "ShareSheet", 300))
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(storageRoot);
        this.game = game;
        this.foreground = foreground;
        this.toasts = toasts;
        this.clipboard = clipboard;
        this.log = log;
        picturesDirectory = Path.Combine(storageRoot, PicturesFolder);

        ui.Panel(Root, "ShareDim", 0, 0, 540, 960, Palette.Dim).GameObject.AddComponent<Button>().OnClick.AddListener(Close);
        // What is shared is read on the whole sheet: a toast waits over the dimmed app above it.
        var sheet = ui.Panel(Root, "ShareSheetPanel", 0, 420, 540, 540, Color.White, 28).GameObject;
        sheet.AddComponent<ReadableContent>();
        var handle = ui.Panel(sheet, "ShareSheetHandle", 240, 12, 60, 6, Palette.InkSoft.WithAlpha(0.7f), 3);
        handle.RaycastTarget = false;
        handle.Meaningful = true;

        // The band round the grab handle: drag it down to put the sheet away, as on a phone.
        var grip = ui.Panel(sheet, "ShareSheetGrip", 0, 0, 540, 30, Color.White.WithAlpha(0f));
        title = ui.Label(sheet, "ShareSheet.title", 30, 28, 480, 40, string.Empty, 24, Palette.Ink, bold: true);
        picture = ui.Picture(sheet, "ShareSheet.picture", 30, 82, 130, 230, "pictures/app_icon.png");
        subject = ui.Label(sheet, "ShareSheet.subject", 180, 82, 330, 56, string.Empty, 19, Palette.Purple, bold: true, TextAlignment.Left);
        subject.ShrinkToFit = true;
        message = ui.Label(sheet, "ShareSheet.text", 180, 142, 330, 170, string.Empty, 17, Palette.Ink, alignment: TextAlignment.Left);
        message.ShrinkToFit = true;

        ui.Button(sheet, "ShareSheet.copy", 30, 340, 230, 64, null, Palette.Blue, "Copy", 24).OnClick.AddListener(Copy);
        save = ui.Button(sheet, "ShareSheet.save", 280, 340, 230, 64, null, Palette.Green, "Save picture", 24).GameObject;
        save.GetComponent<Button>()!.OnClick.AddListener(SavePicture);
        ui.Button(sheet, "ShareSheet.close", 30, 430, 480, 64, null, Palette.InkSoft, "Close", 24).OnClick.AddListener(Close);
        game.SystemLayer.CreateObject("ShareSheetSaves").AddComponent(new Ticker(this));
        sheet.AddComponent(new SheetDrag(grip.GameObject, Close));
    }

    /// <summary>The clipboard "Copy" puts the text on.</summary>
    public DeviceClipboard Clipboard => clipboard;

    public override string Description => "share " + (shown?.MimeType ?? ShareContent.TextType);

    /// <summary>Where "Save picture" puts the shared picture.</summary>
    public string PicturePath(string name) => Path.Combine(picturesDirectory, name);

    public void Share(ShareContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        // Checked before any field changes, so a refused name leaves the earlier content in place.
        // The name later becomes part of a path in SavePicture.
        if (content.Picture is not null && !IsPlainPngName(content.PictureName))
        {
            throw new PlatformException("A shared picture needs a plain .png file name.");
        }

        shown = content;
        title.Content = content.Title;
        subject.Content = content.Subject;
        message.Content = content.Text;
        var hasPicture = content.Picture is not null;
        picture.GameObject.SetActive(hasPicture);
        // Without a picture the texts take the picture's column too.
        var left = hasPicture ? 180f : 30f;
        // The right edge stays at 510: with a picture the text starts at 180 and is 330 wide,
        // without one it starts at 30 and is 480 wide.
        subject.GameObject.Transform.SetRect(left, 82, 510 - left, 56);
        message.GameObject.Transform.SetRect(left, 142, 510 - left, 170);
        picture.Sprite = content.Picture;
        save.SetActive(hasPicture);
        foreground.Show(this);
    }

    /// <summary>
    /// A name with a directory part differs from its own GetFileName, so "a/b.png" is refused.
    /// "a.PNG" passes, while ".png" alone fails the length test.
    /// </summary>
    private static bool IsPlainPngName(string? name)
        => !string.IsNullOrWhiteSpace(name)
           && name == Path.GetFileName(name)
           && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
           && name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
           && name.Length > ".png".Length;

    /// <summary>
    /// Runs on a worker thread and uses only its arguments. The PNG is complete in memory before
    /// the file is written, so an encoding error leaves the disk untouched.
    /// </summary>
    private static string Write(Texture2D image, string path)
    {
        using var encoded = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, encoded);
        AtomicFile.Write(path, encoded.ToArray());
        return path;
    }

    private void Copy()
    {
        if (shown is null)
        {
            return;
        }

        clipboard.Copy(shown.Text);
        toasts.Show(Copied, false);
    }

    private void SavePicture()
    {
        // The pattern copies the picture and its name into locals, so a later Share cannot change
        // what the running task writes.
        if (shown is not { Picture: { } image, PictureName: { } name } || saving is not null)
        {
            return;
        }

        var path = PicturePath(name);
        saving = Task.Run(() => Write(image, path));
        game.TrackPendingWork(saving);
    }

    /// <summary>Reports a finished save on the frame loop.</summary>
    private void PollSave()
    {
        if (saving is not { IsCompleted: true } done)
        {
            return;
        }

        // Cleared before the outcome is reported, so a new save can start after a failure as well
        // as after a success.
        saving = null;
        if (done.IsCompletedSuccessfully)
        {
            toasts.Show("Picture saved to " + PicturesFolder + "/" + Path.GetFileName(done.Result), true);
            return;
        }

        // A task wraps its error in an AggregateException; GetBaseException reaches the underlying
        // cause for the log.
        log.LogWarning("The shared picture could not be saved: {Reason}", done.Exception?.GetBaseException().Message);
        toasts.Show(SaveFailed, true);
    }

    private void Close()
    {
        // Goes back only while this sheet is on top, so the call cannot dismiss another screen.
        if (foreground.Top == this)
        {
            foreground.Back();
        }
    }

    /// <summary>
    /// The sheet follows a finger that pulled its grab band downwards; let go far enough it closes, else it
    /// springs back into place.
    /// </summary>
    private sealed class SheetDrag(GameObject grip, Action close) : Component
    {
        public const float CloseDistance = 120f;
        private const float SpringSeconds = 0.18f;
        private System.Numerics.Vector2 rest;
        private float pressY;
        private float pulled;
        private bool dragging;
        private double lastFrame;

        protected override void Awake() => rest = Transform.LocalPosition;

        protected override void Update()
        {
            // The app is in the background under the sheet, so game time stands still: spring back in real time.
            var now = Time.Realtime;
            var step = (float)Math.Min(now - lastFrame, 0.1);
            lastFrame = now;
            var input = Game.Input;
            if (input.PointerPressed)
            {
                dragging = Game.EventSystem.Raycast(input.PointerPosition)?.GameObject == grip;
                pressY = input.PointerPosition.Y;
            }

            if (dragging)
            {
                pulled = MathF.Max(0f, input.PointerPosition.Y - pressY);
                if (input.PointerReleased)
                {
                    dragging = false;
                    if (pulled >= CloseDistance)
                    {
                        pulled = 0f;
                        Transform.LocalPosition = rest;
                        close();
                        return;
                    }
                }
            }
            else if (pulled > 0f)
            {
                pulled = MathF.Max(0f, pulled - (step / SpringSeconds * MathF.Max(pulled, 60f)));
            }

            Transform.LocalPosition = rest + new System.Numerics.Vector2(0f, pulled);
        }

        protected override void OnDisable()
        {
            dragging = false;
            pulled = 0f;
            Transform.LocalPosition = rest;
        }
    }

    /// <summary>Watches the save on the frame loop; the system layer runs while the app is in the background.</summary>
    private sealed class Ticker(ShareSheet sheet) : Component
    {
        protected override void Update() => sheet.PollSave();
    }
}
