using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.UI;

/// <summary>Text in a box: font, size, colour, alignment, wrapping.</summary>
public sealed class Label : Widget
{
    public string Text { get; set; } = "";
    public string? Font { get; set; }
    public float Size { get; set; } = 48;
    public Rgba Color { get; set; } = Rgba.Black;
    public TextAlign Horizontal { get; set; } = TextAlign.Center;
    public TextAlign Vertical { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; }

    /// <summary>
    /// A one-line text wider than its box is drawn smaller to fit, down to <see cref="MinFitScale"/> of its size, and
    /// past that cut short with an ellipsis: a name from outside never runs into its neighbours.
    /// </summary>
    public bool Fit { get; set; }

    public const float MinFitScale = 0.7f;
    private const string Ellipsis = "…";

    private (string Text, float Width, float Size, string? Font) _fitFor;
    private (string Text, float Size) _fitted;

    public TextStyle Style => new(Font, Size, Color, Horizontal, Vertical, Wrap);

    protected internal override void Draw(IDrawBackend draw, Rect rect, float alpha)
    {
        if (Text.Length == 0) return;
        var style = Style with { Color = Color.WithAlpha(alpha), Size = Size * WorldScale.Y };
        if (style.Color.A == 0) return;
        if (Fit && !Wrap)
        {
            var (fitted, size) = Fitted(draw, rect.Width, style.Size);
            draw.DrawText(fitted, rect, style with { Size = size });
        }
        else draw.DrawText(Text, rect, style);
    }

    private (string Text, float Size) Fitted(IDrawBackend draw, float width, float size)
    {
        var key = (Text, width, size, Font);
        if (key == _fitFor) return _fitted;
        _fitFor = key;
        var wide = draw.MeasureText(Text, Font, size).X;
        if (wide <= width || wide <= 0) return _fitted = (Text, size);
        var smaller = Math.Max(size * width / wide, size * MinFitScale);
        if (draw.MeasureText(Text, Font, smaller).X <= width) return _fitted = (Text, smaller);
        // The longest start of the text that fits with the ellipsis after it.
        int low = 0, high = Text.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (draw.MeasureText(Start(mid) + Ellipsis, Font, smaller).X <= width) low = mid;
            else high = mid - 1;
        }
        return _fitted = (Start(low) + Ellipsis, smaller);
    }

    // The first count characters, never half of a pair that makes one character.
    private string Start(int count)
    {
        if (count > 0 && count < Text.Length && char.IsHighSurrogate(Text[count - 1])) count--;
        return Text[..count].TrimEnd();
    }
}
