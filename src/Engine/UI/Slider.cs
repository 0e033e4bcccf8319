using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.UI;

/// <summary>
/// A horizontal value from 0 to 1 set by pressing or dragging along it. <see cref="PointerPressed"/> and
/// <see cref="PointerReleased"/> bracket the user's hold; <see cref="ValueChanged"/> follows every change.
/// </summary>
public sealed class Slider : Widget, IPressHandler, IDragHandler
{
    private float _value;

    public Slider() => RaycastTarget = true;

    public bool Interactable { get; set; } = true;
    public bool IsHeld { get; private set; }
    public Rgba TrackColor { get; set; } = new(255, 255, 255, 140);
    public Rgba FillColor { get; set; } = new(255, 190, 80);
    public Rgba HandleColor { get; set; } = Rgba.White;
    /// <summary>Thickness of the drawn track as a share of the slider's height; the whole height takes presses.</summary>
    public float TrackShare { get; set; } = 0.2f;

    public event Action<float>? ValueChanged;
    public event Action<PointerEvent>? PointerPressed;
    public event Action<PointerEvent>? PointerReleased;

    public float Value
    {
        get => _value;
        set
        {
            var v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public void SetWithoutNotify(float value) => _value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);

    bool IDragHandler.CanDrag => Interactable;

    void IPressHandler.OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        IsHeld = true;
        PointerPressed?.Invoke(e);
        FollowPointer(e);
    }

    void IPressHandler.OnPointerUp(PointerEvent e, bool inside) => Release(e);
    void IPressHandler.OnPressCancelled(PointerEvent e) => Release(e);

    void IDragHandler.OnBeginDrag(PointerEvent e) { }
    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (IsHeld) FollowPointer(e);
    }
    void IDragHandler.OnEndDrag(PointerEvent e) { }

    private void Release(PointerEvent e)
    {
        if (!IsHeld) return;
        IsHeld = false;
        PointerReleased?.Invoke(e);
    }

    private void FollowPointer(PointerEvent e)
    {
        var (left, width) = Travel(Rect);
        if (width > 0) Value = (e.Position.X - left) / width;
    }

    // The handle's centre travels between the ends less half a handle, so it never leaves the bar.
    private static (float Left, float Width) Travel(Rect rect)
    {
        var handle = rect.Height * 0.5f;
        return (rect.X + handle / 2, rect.Width - handle);
    }

    protected internal override void Draw(IDrawBackend draw, Rect rect, float alpha)
    {
        var (left, width) = Travel(rect);
        var thick = MathF.Max(4, rect.Height * TrackShare);
        var track = new Rect(left, rect.Center.Y - thick / 2, width, thick);
        draw.FillRoundedRect(track, thick / 2, TrackColor.WithAlpha(alpha));
        var x = left + width * _value;
        if (_value > 0) draw.FillRoundedRect(track with { Width = x - left }, thick / 2, FillColor.WithAlpha(alpha));
        var handle = rect.Height * 0.5f;
        draw.FillRoundedRect(new Rect(x - handle / 2, rect.Center.Y - handle / 2, handle, handle), handle / 2, HandleColor.WithAlpha(alpha));
    }
}
