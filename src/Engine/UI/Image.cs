using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.UI;

/// <summary>
/// A picture tinted by <see cref="Color"/>, or, with no picture, a plain (optionally rounded) box of that
/// colour. A radial fill shows only a clockwise share of the picture from the top, as progress rings do.
/// </summary>
public sealed class Image : Widget
{
    private float _fillAmount = 1;

    public PictureResource? Picture { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public bool PreserveAspect { get; set; }
    public bool RadialFill { get; set; }
    public float CornerRadius { get; set; }

    /// <summary>Nothing drawn at all when no picture is set (a picture slot waiting for its picture).</summary>
    public bool HideWithoutPicture { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    protected internal override void Draw(IDrawBackend draw, Rect rect, float alpha)
    {
        var color = Color.WithAlpha(alpha);
        if (color.A == 0) return;
        if (Picture != null)
        {
            if (RadialFill && _fillAmount <= 0) return;
            draw.DrawPicture(Picture, rect, color, new PictureFill(PreserveAspect, RadialFill ? _fillAmount : 1, RadialFill));
            return;
        }
        if (HideWithoutPicture) return;
        if (CornerRadius > 0) draw.FillRoundedRect(rect, CornerRadius, color);
        else draw.FillRect(rect, color);
    }
}
