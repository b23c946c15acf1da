using System.Numerics;

namespace PelkoSpin.Engine;

/// <summary>
/// Turns the pointer into taps and drags: the topmost active raycast target under the pointer receives
/// it, and the nearest button, scroll view or input field above that target handles it. The keyboard
/// moves a focus over the controls that can be tapped (Tab, Shift+Tab); Enter or Space presses a focused button.
/// </summary>
public sealed class EventSystem
{
    private const float DragThreshold = 10f;
    private readonly Game game;
    private readonly DrawList activeList = new();
    private readonly DrawList systemList = new();
    private readonly List<Component> sceneControls = new();
    private readonly List<Component> systemControls = new();
    private readonly List<Component> focusRing = new();
    private Button? pressedButton;
    private ScrollView? pressedScroll;
    private Vector2 pressPosition;
    private Vector2 lastPosition;
    private bool dragging;

    internal EventSystem(Game game) => this.game = game;

    /// <summary>The input field that receives typed text, if any.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>The button that Enter presses, reached with Tab; null once the pointer is used.</summary>
    public Button? FocusedButton { get; private set; }

    /// <summary>The topmost graphic under a screen point that takes taps, or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        // What lies off the screen or under an opaque cover cannot be seen, so it cannot be tapped either.
        if (point.X < 0f || point.Y < 0f || point.X > game.ScreenSize.X || point.Y > game.ScreenSize.Y)
        {
            return null;
        }

        var hit = Raycast(systemList.Update(game.SystemLayer), point, out var covered);
        if (hit is not null || covered || game.IsPaused)
        {
            return hit;
        }

        return game.Scenes.ActiveScene is { } active ? Raycast(activeList.Update(active), point, out _) : null;
    }

    /// <summary>Whether a tap at the centre of <paramref name="control"/>'s object, on the screen, reaches that control.</summary>
    public bool Reaches(Component control)
    {
        ArgumentNullException.ThrowIfNull(control);
        var centre = control.Transform.TransformPoint(Vector2.Zero);
        if (centre.X < 0f || centre.Y < 0f || centre.X > game.ScreenSize.X || centre.Y > game.ScreenSize.Y)
        {
            return false;
        }

        var hit = Raycast(centre)?.GameObject;
        // The hit may be a child such as a label, so the nearest field and button at or above it
        // are compared with the control.
        return hit is not null && (hit.GetComponentInParent<InputField>() == control || hit.GetComponentInParent<Button>() == control);
    }

    /// <summary>
    /// Whether the centre of <paramref name="node"/> is in sight on the screen: nothing that takes taps or
    /// covers is drawn over the object there, so what lies under a popup's dim or a phone screen is not.
    /// </summary>
    public bool InSight(GameObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var centre = node.Transform.TransformPoint(Vector2.Zero);
        if (!node.ActiveInHierarchy || centre.X < 0f || centre.Y < 0f || centre.X > game.ScreenSize.X || centre.Y > game.ScreenSize.Y)
        {
            return false;
        }

        var system = systemList.Update(game.SystemLayer);
        if (node.Scene == game.SystemLayer)
        {
            return !CoveredAbove(system, node, centre);
        }

        return !CoveredAbove(system, null, centre)
            && game.Scenes.ActiveScene is { } active
            && node.Scene == active
            && !CoveredAbove(activeList.Update(active), node, centre);
    }

    /// <summary>Moves the keyboard focus to a field (or nowhere).</summary>
    public void Focus(InputField? field)
    {
        if (FocusedField == field)
        {
            return;
        }

        // The old field ends its edit before the new one is focused. A locked field counts as
        // nowhere, so the old one still loses focus.
        FocusedField?.Unfocus();
        FocusedField = field is { Interactable: true } ? field : null;
        if (FocusedField is not null)
        {
            FocusedField.IsFocused = true;
        }
    }

    internal void Process()
    {
        var input = game.Input;
        DropFocusOutOfReach();
        if (input.GetKeyDown(KeyCode.Tab) || input.GetKeyDown(KeyCode.BackTab))
        {
            MoveFocus(input.GetKeyDown(KeyCode.Tab) ? 1 : -1);
        }
        else if ((input.GetKeyDown(KeyCode.Enter) || input.GetKeyDown(KeyCode.Space)) && FocusedButton is { } focusedButton)
        {
            Press(focusedButton);
        }

        if (input.PointerPressed)
        {
            FocusedButton = null;
            var target = Raycast(input.PointerPosition)?.GameObject;
            pressedButton = target?.GetComponentInParent<Button>();
            pressedScroll = target?.GetComponentInParent<ScrollView>();
            Focus(target?.GetComponentInParent<InputField>());
            pressPosition = input.PointerPosition;
            lastPosition = pressPosition;
            dragging = false;
            if (pressedButton is not null)
            {
                // The click sounds as the button goes down, with its press state; the action runs on release.
                pressedButton.IsPressed = pressedButton.Interactable;
                if (pressedButton.IsPressed)
                {
                    PlayPressSound(pressedButton);
                }
            }
        }

        if (input.PointerHeld && !input.PointerPressed)
        {
            TrackDrag(input.PointerPosition);
        }

        if (input.PointerReleased)
        {
            TrackDrag(input.PointerPosition);
            Release(input.PointerPosition);
        }

        FocusedField?.Receive(input);
    }

    /// <summary>
    /// The focus goes when its control is hidden, locked, or no longer reached by a tap (its screen was
    /// covered by a popup or a phone screen, or left), so that the next Tab starts on the new screen.
    /// </summary>
    private void DropFocusOutOfReach()
    {
        if (FocusedField is { } field && (!field.IsActiveAndEnabled || !field.Interactable || !Reaches(field)))
        {
            Focus(null);
        }

        if (FocusedButton is { } button && (!button.IsActiveAndEnabled || !button.Interactable || !Reaches(button)))
        {
            FocusedButton = null;
        }
    }

    /// <summary>
    /// Moves the keyboard focus round the ring of controls a tap would reach: the screen's main action
    /// first, then the app's controls in reading order, then the phone's (the bottom banner comes last).
    /// </summary>
    private void MoveFocus(int direction)
    {
        var current = (Component?)FocusedField ?? FocusedButton;
        focusRing.Clear();
        sceneControls.Clear();
        if (!game.IsPaused && game.Scenes.ActiveScene is { } active)
        {
            CollectFocusable(activeList.Update(active), sceneControls);
        }

        CollectFocusable(systemList.Update(game.SystemLayer), systemControls);
        var primary = LastPrimary(systemControls) ?? LastPrimary(sceneControls);
        if (primary is not null)
        {
            focusRing.Add(primary);
        }

        AddInReadingOrder(sceneControls, primary);
        AddInReadingOrder(systemControls, primary);
        if (focusRing.Count == 0)
        {
            return;
        }

        var index = current is null ? -1 : focusRing.IndexOf(current);
        index = index < 0
            ? (direction > 0 ? 0 : focusRing.Count - 1)
            : (index + direction + focusRing.Count) % focusRing.Count;
        var next = focusRing[index];
        focusRing.Clear();
        sceneControls.Clear();
        systemControls.Clear();
        Focus(next as InputField);
        FocusedButton = next as Button;
    }

    private static Component? LastPrimary(List<Component> controls)
    {
        for (var i = controls.Count - 1; i >= 0; i--)
        {
            if (controls[i].GetComponent<PrimaryAction>() is not null)
            {
                return controls[i];
            }
        }

        return null;
    }

    /// <summary>Adds the controls, but <paramref name="skip"/>, rows top to bottom and each row left to right.</summary>
    private void AddInReadingOrder(List<Component> controls, Component? skip)
    {
        var start = focusRing.Count;
        foreach (var control in controls)
        {
            if (control == skip)
            {
                continue;
            }

            // Insertion sort: few controls, and equal places keep their drawing order.
            var at = focusRing.Count;
            focusRing.Add(control);
            while (at > start && ReadsBefore(control, focusRing[at - 1]))
            {
                focusRing[at] = focusRing[at - 1];
                at--;
            }

            focusRing[at] = control;
        }
    }

    /// <summary>Whether <paramref name="a"/> comes before <paramref name="b"/> when the screen is read: rows first, then left to right.</summary>
    private static bool ReadsBefore(Component a, Component b)
    {
        var (ax, ay, aw, ah) = a.Transform.ScreenBounds();
        var (bx, by, bw, bh) = b.Transform.ScreenBounds();
        var aMiddle = ay + (ah / 2f);
        var bMiddle = by + (bh / 2f);
        var sameRow = MathF.Abs(aMiddle - bMiddle) < MathF.Min(ah, bh) / 2f;
        return sameRow ? ax + (aw / 2f) < bx + (bw / 2f) : aMiddle < bMiddle;
    }

    private void CollectFocusable(IReadOnlyList<DrawItem> items, List<Component> into)
    {
        into.Clear();
        foreach (var item in items)
        {
            var owner = item.Graphic.GameObject;
            if (!item.TakesTaps || !DrawList.IsVisible(item))
            {
                continue;
            }

            Component? control = owner.GetComponent<InputField>() is { Interactable: true } field ? field
                : owner.GetComponent<Button>() is { Interactable: true } button ? button
                : null;
            if (control is null || into.Contains(control))
            {
                continue;
            }

            // Only what a tap would reach: a control under a popup's backdrop is skipped.
            if (Reaches(control))
            {
                into.Add(control);
            }
        }
    }

    /// <summary>A key press: the click, then the action at once.</summary>
    private void Press(Button button)
    {
        PlayPressSound(button);
        button.Press();
    }

    private void PlayPressSound(Button button)
    {
        if (button.PressSound is { } sound && button.Interactable && button.IsActiveAndEnabled)
        {
            game.Audio.Play(sound, 1f);
        }
    }

    /// <summary>The topmost raycast target at <paramref name="point"/>; <paramref name="covered"/> when an opaque graphic that takes no taps hides what is below it there.</summary>
    private static Graphic? Raycast(IReadOnlyList<DrawItem> items, Vector2 point, out bool covered)
    {
        covered = false;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            var graphic = item.Graphic;
            // A group fading out lets taps through everything in it: no target, no cover.
            if (!DrawList.IsVisible(item) || item.Group is { BlocksRaycasts: false } || (item.Clip is { } clip && !clip.Contains(point)) || !graphic.Transform.Contains(point))
            {
                continue;
            }

            if (graphic.RaycastTarget)
            {
                return graphic;
            }

            if (DrawList.IsOpaqueCover(item))
            {
                covered = true;
                return null;
            }
        }

        return null;
    }

    /// <summary>
    /// Whether a graphic drawn above <paramref name="node"/> (after its first graphic in the list; any, for
    /// no node) and lying over <paramref name="point"/> takes taps or covers what is below; the object's own
    /// parts do not count, and an object with nothing drawn is hidden.
    /// </summary>
    private static bool CoveredAbove(IReadOnlyList<DrawItem> items, GameObject? node, Vector2 point)
    {
        var first = -1;
        if (node is not null)
        {
            first = items.Count;
            for (var i = 0; i < items.Count; i++)
            {
                if (IsWithin(items[i].Graphic.GameObject, node))
                {
                    first = i;
                    break;
                }
            }
        }

        if (first == items.Count)
        {
            return true;
        }

        for (var i = items.Count - 1; i > first; i--)
        {
            var item = items[i];
            if (!DrawList.IsVisible(item) || (item.Clip is { } clip && !clip.Contains(point)) || !item.Graphic.Transform.Contains(point))
            {
                continue;
            }

            if ((node is null || !IsWithin(item.Graphic.GameObject, node)) && (item.TakesTaps || DrawList.IsOpaqueCover(item)))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsWithin(GameObject inner, GameObject outer)
    {
        for (GameObject? current = inner; current is not null; current = current.Parent)
        {
            if (current == outer)
            {
                return true;
            }
        }

        return false;
    }

    private void TrackDrag(Vector2 position)
    {
        if (pressedScroll is null || !pressedScroll.IsActiveAndEnabled)
        {
            return;
        }

        if (!dragging && Vector2.Distance(position, pressPosition) >= DragThreshold)
        {
            dragging = true;
            // The scroll view takes over the gesture; forgetting the button keeps the release from
            // clicking it.
            if (pressedButton is not null)
            {
                pressedButton.IsPressed = false;
                pressedButton = null;
            }

            pressedScroll.BeginDrag();
        }

        if (dragging && position != lastPosition)
        {
            pressedScroll.Drag(position - lastPosition);
        }

        // Updated below the threshold too, so the content does not jump when a drag starts: moves
        // from 100 to 104, 108 and 112 scroll by 4 at first, not 12.
        lastPosition = position;
    }

    private void Release(Vector2 position)
    {
        if (dragging && pressedScroll is not null)
        {
            pressedScroll.EndDrag();
        }
        else if (pressedButton is { } button)
        {
            button.IsPressed = false;
            var over = Raycast(position)?.GameObject?.GetComponentInParent<Button>();
            if (over == button && button.Interactable)
            {
                button.Press();
            }
            else if (over == button && button.IsActiveAndEnabled)
            {
                button.OnLockedClick.Invoke(game);
            }
        }

        pressedButton = null;
        pressedScroll = null;
        dragging = false;
    }
}
