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
    /// A text wider than its box is drawn smaller to fit, down to <see cref="MinFitScale"/> of its size, and past
    /// that each line too wide is cut short with an ellipsis: a name from outside never runs into its neighbours.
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

    // Every line of the text at one size, the largest at which the widest fits, but not under MinFitScale; a line
    // wider than the box at that size is cut short.
    private (string Text, float Size) Fitted(IDrawBackend draw, float width, float size)
    {
        var key = (Text, width, size, Font);
        if (key == _fitFor) return _fitted;
        _fitFor = key;
        var lines = Text.Split('\n');
        var wide = lines.Max(line => draw.MeasureText(line, Font, size).X);
        if (wide <= width || wide <= 0) return _fitted = (Text, size);
        var smaller = Math.Max(size * width / wide, size * MinFitScale);
        // The widest line, measured again at the size made for it, may come out a hair over from rounding.
        for (var i = 0; i < lines.Length; i++)
            if (draw.MeasureText(lines[i], Font, smaller).X > width + 0.5f) lines[i] = CutShort(draw, lines[i], width, smaller);
        return _fitted = (string.Join('\n', lines), smaller);
    }

    // The longest start of the line that fits with the ellipsis after it.
    private string CutShort(IDrawBackend draw, string line, float width, float size)
    {
        int low = 0, high = line.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (draw.MeasureText(Start(line, mid) + Ellipsis, Font, size).X <= width) low = mid;
            else high = mid - 1;
        }
        return Start(line, low) + Ellipsis;
    }

    // The first count characters, never half of a pair that makes one character.
    private static string Start(string text, int count)
    {
        if (count > 0 && count < text.Length && char.IsHighSurrogate(text[count - 1])) count--;
        return text[..count].TrimEnd();
    }
}
