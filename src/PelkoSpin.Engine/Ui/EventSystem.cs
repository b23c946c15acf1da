/*
 * Routes pointer and key input to the buttons, scroll views and input fields of the system layer
 * and the active scene. Process drives it: it drops stale focus, handles Tab and Enter, then
 * press, drag and release in that order, and last hands typed input to the focused field. A press
 * stores its button and scroll view in fields that TrackDrag and Release use on later calls, until
 * Release clears them. Pointer and keyboard share the same hit test, so Tab stops only where a tap
 * would land.
 */
using System.Numerics;

namespace PelkoSpin.Engine;

/// <summary>
/// Turns the pointer into taps and drags: the topmost active raycast target under the pointer receives
/// it, and the nearest button, scroll view or input field above that target handles it. The keyboard
/// moves a focus over the controls that can be tapped (Tab, Shift+Tab); Enter presses a focused button.
/// </summary>
public sealed class EventSystem
{
    /// <summary>
    /// Measured in a straight line from the press position, and reaching it is enough: a press at
    /// (100, 100) moved to (106, 108) is exactly 10 away and starts a drag.
    /// </summary>
    private const float DragThreshold = 10f;
    private readonly Game game;
    /// <summary>
    /// Each DrawList caches one scene, so the two layers need their own; a shared one would rebuild
    /// at every switch between them.
    /// </summary>
    private readonly DrawList activeList = new();
    private readonly DrawList systemList = new();
    private readonly List<Component> focusable = new();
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
        var hit = Raycast(systemList.Update(game.SystemLayer), point);
        // While the game is paused only the system layer can be hit, even where it has nothing
        // under the point.
        if (hit is not null || game.IsPaused)
        {
            return hit;
        }

        return game.Scenes.ActiveScene is { } active ? Raycast(activeList.Update(active), point) : null;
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
        if (FocusedField is { } field && (!field.IsActiveAndEnabled || !field.Interactable))
        {
            Focus(null);
        }

        if (input.GetKeyDown(KeyCode.Tab) || input.GetKeyDown(KeyCode.BackTab))
        {
            MoveFocus(input.GetKeyDown(KeyCode.Tab) ? 1 : -1);
        }
        else if (input.GetKeyDown(KeyCode.Enter) && FocusedButton is { } focusedButton)
        {
            Press(focusedButton);
        }

        // Checked after Enter, because the listeners just called may have hidden or locked the
        // button.
        if (FocusedButton is { } button && (!button.IsActiveAndEnabled || !button.Interactable))
        {
            FocusedButton = null;
        }

        if (input.PointerPressed)
        {
            FocusedButton = null;
            var target = Raycast(input.PointerPosition)?.GameObject;
            pressedButton = target?.GetComponentInParent<Button>();
            pressedScroll = target?.GetComponentInParent<ScrollView>();
            // A press outside any input field passes null here, which ends the current edit.
            Focus(target?.GetComponentInParent<InputField>());
            pressPosition = input.PointerPosition;
            lastPosition = pressPosition;
            dragging = false;
            if (pressedButton is not null)
            {
                pressedButton.IsPressed = pressedButton.Interactable;
            }
        }

        if (input.PointerHeld && !input.PointerPressed)
        {
            TrackDrag(input.PointerPosition);
        }

        if (input.PointerReleased)
        {
            // PointerHeld is already false on a release, so the last movement is tracked here. A
            // press at x = 100 released at x = 150 over a scroll view thus becomes a drag and not
            // a tap.
            TrackDrag(input.PointerPosition);
            Release(input.PointerPosition);
        }

        FocusedField?.Receive(input);
    }

    /// <summary>Moves the keyboard focus to the next (or previous) control that a tap at its centre would reach.</summary>
    private void MoveFocus(int direction)
    {
        var current = (Component?)FocusedField ?? FocusedButton;
        CollectFocusable(systemList.Update(game.SystemLayer));
        // The active scene's controls join the Tab order only when the system layer offers none
        // and the game is not paused.
        if (focusable.Count == 0 && !game.IsPaused && game.Scenes.ActiveScene is { } active)
        {
            CollectFocusable(activeList.Update(active));
        }

        if (focusable.Count == 0)
        {
            return;
        }

        // Without a current control in the list, Tab starts at the first and Shift+Tab at the
        // last. Adding Count keeps the remainder from going negative: from 0 of 3 backwards, (0 -
        // 1 + 3) % 3 = 2.
        var index = current is null ? -1 : focusable.IndexOf(current);
        index = index < 0
            ? (direction > 0 ? 0 : focusable.Count - 1)
            : (index + direction + focusable.Count) % focusable.Count;
        var next = focusable[index];
        focusable.Clear();
        // One of the two casts gives null, so focusing a button unfocuses the field and the
        // reverse.
        Focus(next as InputField);
        FocusedButton = next as Button;
    }

    private void CollectFocusable(IReadOnlyList<DrawItem> items)
    {
        focusable.Clear();
        // Reaches updates the same draw list during this enumeration, so nothing in the loop may
        // change the hierarchy: a rebuild would invalidate the enumerator.
        foreach (var item in items)
        {
            var owner = item.Graphic.GameObject;
            if (!item.Graphic.RaycastTarget || !DrawList.IsVisible(item))
            {
                continue;
            }

            Component? control = owner.GetComponent<InputField>() is { Interactable: true } field ? field
                : owner.GetComponent<Button>() is { Interactable: true } button ? button
                : null;
            // An object with several graphics appears once for each, but must be a single Tab
            // stop.
            if (control is null || focusable.Contains(control))
            {
                continue;
            }

            // Only what a tap would reach: a control under a popup's backdrop is skipped.
            if (Reaches(control))
            {
                focusable.Add(control);
            }
        }
    }

    private void Press(Button button)
    {
        // Repeats the conditions of Button.Press, so a locked button stays silent.
        if (button.PressSound is { } sound && button.Interactable && button.IsActiveAndEnabled)
        {
            game.Audio.Play(sound, 1f);
        }

        button.Press();
    }

    private static Graphic? Raycast(IReadOnlyList<DrawItem> items, Vector2 point)
    {
        // Later items are drawn on top, so the search runs backwards and the first match is the
        // topmost.
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            var graphic = item.Graphic;
            if (!graphic.RaycastTarget || !DrawList.IsVisible(item))
            {
                continue;
            }

            if (item.Clip is { } clip && !clip.Contains(point))
            {
                continue;
            }

            if (graphic.Transform.Contains(point))
            {
                return graphic;
            }
        }

        return null;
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
            // A second hit test: sliding off the button, or something now covering it, cancels the
            // tap.
            var over = Raycast(position)?.GameObject?.GetComponentInParent<Button>();
            if (over == button)
            {
                Press(button);
            }
        }

        pressedButton = null;
        pressedScroll = null;
        dragging = false;
    }
}
