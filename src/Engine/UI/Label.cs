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

    public TextStyle Style => new(Font, Size, Color, Horizontal, Vertical, Wrap);

    protected internal override void Draw(IDrawBackend draw, Rect rect, float alpha)
    {
        if (Text.Length == 0) return;
        var style = Style with { Color = Color.WithAlpha(alpha), Size = Size * WorldScale.Y };
        if (style.Color.A == 0) return;
        draw.DrawText(Text, rect, style);
    }
}
