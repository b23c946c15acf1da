using System.Numerics;

namespace PelkoSpin.Engine;

/// <summary>
/// A viewport that moves its content by dragging. The normalised position runs from 0 (content's left or
/// top edge at the viewport's) to 1 (content's right or bottom edge at the viewport's).
/// </summary>
public sealed class ScrollView : Component
{
    private float horizontal;
    private float vertical;

    /// <summary>The object moved inside the viewport; its size is the scrollable area.</summary>
    public GameObject? Content { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; }

    public bool IsDragging { get; private set; }

    public float HorizontalNormalizedPosition
    {
        get => horizontal;
        set
        {
            horizontal = Math.Clamp(value, 0f, 1f);
            ApplyPosition();
        }
    }

    public float VerticalNormalizedPosition
    {
        get => vertical;
        set
        {
            vertical = Math.Clamp(value, 0f, 1f);
            ApplyPosition();
        }
    }

    public UiEvent OnBeginDrag { get; } = new();

    public UiEvent OnEndDrag { get; } = new();

    /// <summary>Raised after the position changed, by a drag or by code.</summary>
    public event Action<ScrollView>? ValueChanged;

    /// <summary>Lays out the content for the current position (after the content's size changed).</summary>
    public void ApplyPosition()
    {
        if (Content is null)
        {
            return;
        }

        var view = Transform.Size;
        var size = Content.Transform.Size;
        var spareX = MathF.Max(0f, size.X - view.X);
        var spareY = MathF.Max(0f, size.Y - view.Y);
        var x = (spareX / 2f) - (horizontal * spareX);
        var y = (spareY / 2f) - (vertical * spareY);
        Content.Transform.LocalPosition = new Vector2(x, y);
        ValueChanged?.Invoke(this);
    }

    internal void BeginDrag()
    {
        IsDragging = true;
        OnBeginDrag.Invoke(Game);
    }

    internal void Drag(Vector2 delta)
    {
        if (Content is null)
        {
            return;
        }

        var view = Transform.Size;
        var size = Content.Transform.Size;
        var spareX = size.X - view.X;
        var spareY = size.Y - view.Y;
        if (Horizontal && spareX > 0f)
        {
            horizontal = Math.Clamp(horizontal - (delta.X / spareX), 0f, 1f);
        }

        if (Vertical && spareY > 0f)
        {
            vertical = Math.Clamp(vertical - (delta.Y / spareY), 0f, 1f);
        }

        ApplyPosition();
    }

    internal void EndDrag()
    {
        IsDragging = false;
        OnEndDrag.Invoke(Game);
    }
}
