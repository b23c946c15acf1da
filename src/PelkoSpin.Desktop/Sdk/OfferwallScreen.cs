/*
 * Builds the task list once and reuses it for each placement. Open records the placement and
 * brings the screen to the front, a tap hands the task to the complete callback, and ShowPending
 * and ShowCredit then paint the outcome on that task's button. Button changes go through
 * SetButton, which reads the done flags, so a flag must be updated before the call. Whichever way
 * the screen leaves, Closed passes the placement to the dismissed callback once per opening.
 */
using PelkoSpin.Desktop.Device;
using PelkoSpin.Engine;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Sdk;

/// <summary>One advertiser's task of the offerwall and the spins it earns.</summary>
public sealed record OfferwallTask(string Title, int Spins);

/// <summary>
/// The offerwall's full-screen content: a list of advertisers' tasks, each done once by tapping it, a
/// status line and Close. Leaving it by the back or home key closes it as well.
/// </summary>
public sealed class OfferwallScreen : SystemScreen
{
    /// <summary>
    /// A task's position here is also its index in buttons, labels and done, and sets its row and
    /// object names: the first task's button is Offerwall.task1.
    /// </summary>
    public static readonly IReadOnlyList<OfferwallTask> Tasks =
    [
        new("Install Pelko Quiz and reach level 3", 5),
        new("Watch the Pelko Cashback tour", 2),
        new("Answer a two-minute survey", 3),
    ];

    private readonly Foreground foreground;
    private readonly Action<OfferwallTask> complete;
    private readonly Action<IOfferwallPlacement> dismissed;
    private readonly Button[] buttons;
    private readonly Text[] labels;
    /// <summary>
    /// Set when a credit succeeds and not cleared by Open, so a finished task stays finished when
    /// the offerwall is shown again.
    /// </summary>
    private readonly bool[] done;

    /// <summary>A task waiting for its check is the green button greyed; a done one is a flat grey chip.</summary>
    private static readonly Color PendingTint = new(0.78f, 0.78f, 0.78f);
    private static readonly Color DoneChip = Color.FromHex("#E6E1EE");
    private readonly Text status;

    public OfferwallScreen(SdkRuntime runtime, UiFactory ui, Foreground foreground, Action<OfferwallTask> complete, Action<IOfferwallPlacement> dismissed)
        : base(ui.Layer(runtime.Game.SystemLayer, "Offerwall", 250))
    {
        this.foreground = foreground;
        this.complete = complete;
        this.dismissed = dismissed;
        ui.Panel(Root, "OfferwallBackground", 0, 0, 540, 960, Palette.Paper);
        ui.Panel(Root, "OfferwallBar", 0, 0, 540, 90, Palette.PurpleDeep);
        ui.Label(Root, "OfferwallTitle", 90, 15, 360, 60, "EARN FREE SPINS", 30, Palette.Gold, bold: true);
        ui.CloseButton(Root, "Offerwall.close", 464, 17, 56, Palette.Purple).OnClick.AddListener(Close);
        ui.Label(Root, "OfferwallInfo", 40, 110, 460, 60, "Complete a task below and its spins are added to your account.", 22, Palette.InkSoft);
        buttons = new Button[Tasks.Count];
        labels = new Text[Tasks.Count];
        done = new bool[Tasks.Count];
        for (var i = 0; i < Tasks.Count; i++)
        {
            // The click handler captures this local, not i: the loop variable is shared by the
            // handlers and would be 3, past the end, by the time of a tap.
            var task = Tasks[i];
            // Rows start at 190, 320 and 450, so the third ends at 560, above the status line at
            // 600. A fourth would span 580 to 690 and overlap it.
            var row = ui.Panel(Root, "OfferwallTask" + (i + 1), 30, 190 + (i * 130), 480, 110, Color.White, 16).GameObject;
            ui.Label(row, "OfferwallTaskTitle" + (i + 1), 20, 10, 300, 90, task.Title, 22, Palette.Ink, alignment: TextAlignment.Left);
            buttons[i] = ui.Button(row, "Offerwall.task" + (i + 1), 330, 25, 130, 60, null, Palette.Green, "+" + task.Spins + " SPINS", 22, "Offerwall.task" + (i + 1) + "Label");
            // The name must match the label name passed to the button above; otherwise Find has
            // nothing to return and construction fails here.
            labels[i] = buttons[i].GameObject.Find("Offerwall.task" + (i + 1) + "Label")!.GetComponent<Text>()!;
            buttons[i].OnClick.AddListener(() => complete(task));
        }

        status = ui.Label(Root, "Offerwall.status", 30, 600, 480, 120, string.Empty, 22, Palette.Purple, bold: true);
        Root.AddComponent(new LeaveWatch(this));
    }

    /// <summary>The placement whose content is on screen, or null.</summary>
    public IOfferwallPlacement? Placement { get; private set; }

    public override string Description => "offerwall " + Placement?.Name;

    public void Open(IOfferwallPlacement placement)
    {
        // Set before the screen is shown, so that Description can name the placement and Closed
        // has one to report.
        Placement = placement;
        status.Content = string.Empty;
        foreground.Show(this);
    }

    public void ShowPending(OfferwallTask task)
    {
        // With a null label the button keeps its reward text, such as "+5 SPINS", and is only
        // greyed and locked.
        SetButton(task, interactable: false, null);
        status.Content = "Checking your task…";
    }

    public void ShowCredit(OfferwallTask task, bool succeeded, string message)
    {
        var index = IndexOf(task);
        // Success sticks: a failed result after a successful one leaves the flag true. A failure
        // with no earlier success leaves it false, so the button can be tapped again.
        done[index] |= succeeded;
        SetButton(task, interactable: !done[index], done[index] ? "DONE" : null);
        status.Content = message;
    }

    public override void Refresh()
    {
        // Repaints from the done flags alone. A pending check is not stored, so a task still being
        // checked becomes tappable here.
        for (var i = 0; i < Tasks.Count; i++)
        {
            SetButton(Tasks[i], interactable: !done[i], done[i] ? "DONE" : null);
        }
    }

    private static int IndexOf(OfferwallTask task)
    {
        for (var i = 0; i < Tasks.Count; i++)
        {
            // Records compare by value, so an equal copy of a task is found too. Two entries with
            // the same title and spins would both resolve to the first.
            if (Tasks[i] == task)
            {
                return i;
            }
        }

        throw new ArgumentException("not a task of this offerwall", nameof(task));
    }

    private void SetButton(OfferwallTask task, bool interactable, string? label)
    {
        var index = IndexOf(task);
        var button = buttons[index];
        button.Interactable = interactable;
        labels[index].Content = label ?? "+" + task.Spins + " SPINS";
        var finished = done[index];
        button.DisabledTint = finished ? Color.White : PendingTint;
        button.GetComponent<Image>()!.Color = finished ? DoneChip : Palette.Green;
        labels[index].Color = finished ? Palette.InkSoft : Color.White;
    }

    private void Close()
    {
        // When this screen is in front, Back takes it away and LeaveWatch then calls Closed;
        // otherwise there is nothing to take away and Closed is called directly.
        if (foreground.Top == this)
        {
            foreground.Back();
        }
        else
        {
            Closed();
        }
    }

    private void Closed()
    {
        // No placement means the screen was not open or its closing was already reported, so a
        // second call does nothing.
        if (Placement is not { } placement)
        {
            return;
        }

        // Cleared before the callback, so a dismissed handler that opens the offerwall again does
        // not have its new placement wiped afterwards.
        Placement = null;
        dismissed(placement);
    }

    private sealed class LeaveWatch(OfferwallScreen screen) : Component
    {
        protected override void OnDisable() => screen.Closed();
    }
}
