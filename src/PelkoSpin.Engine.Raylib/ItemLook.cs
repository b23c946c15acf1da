using System.Numerics;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// Everything that decides how one draw item looks on screen: where it is, its size, colours, picture or
/// text and drawing options. Two equal looks draw the same pixels, so comparing a frame's look with the
/// last one is how the renderer notices change — any animation, whatever moves it, is a change of look.
/// </summary>
internal readonly record struct ItemLook(
    Matrix3x2 World,
    Vector2 Size,
    Color Color,
    Color Tint,
    object? Content,
    int ContentVersion,
    float Amount,
    float Corner,
    float FontSize,
    int Options,
    Rect Clip,
    Color Border = default,
    float BorderWidth = 0f)
{
    /// <summary>The look of a visible <paramref name="item"/> now.</summary>
    public static ItemLook Of(in DrawItem item, Rect clip)
    {
        var graphic = item.Graphic;
        var transform = graphic.Transform;
        var tint = item.Tint;
        return graphic switch
        {
            Image image => new ItemLook(
                transform.LocalToWorld,
                transform.Size,
                image.Color,
                tint,
                image.Sprite,
                image.Sprite?.Version ?? 0,
                image.FillAmount,
                image.CornerRadius,
                0f,
                (int)image.Type | ((int)image.FillMethod << 2) | ((int)image.FillOrigin << 4) | Flag(image.FillClockwise, 6) | Flag(image.PreserveAspect, 7) | Flag(image.Ellipse, 8),
                clip,
                image.BorderColor,
                image.BorderWidth),
            Text text => new ItemLook(
                transform.LocalToWorld,
                transform.Size,
                text.Color,
                tint,
                text.Content,
                0,
                text.LineSpacing,
                0f,
                text.FontSize,
                (int)text.Alignment | Flag(text.Bold, 4) | Flag(text.Wrap, 5) | Flag(text.ShrinkToFit, 6) | Flag(text.Ellipsis, 7),
                clip),
            _ => new ItemLook(transform.LocalToWorld, transform.Size, graphic.Color, tint, graphic, 0, 0f, 0f, 0f, 0, clip),
        };
    }

    private static int Flag(bool on, int bit) => on ? 1 << bit : 0;
}
