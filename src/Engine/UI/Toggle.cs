using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.UI;

/// <summary>An on/off switch; <see cref="Changed"/> follows every change of <see cref="IsOn"/>, by tap or by code.</summary>
public sealed class Toggle : Widget, IPressHandler, IKeyFocusable
{
    private bool _isOn;

    public Toggle() => RaycastTarget = true;

    public bool Interactable { get; set; } = true;
    bool IKeyFocusable.CanTakeKeyFocus => Interactable;
    public Rgba OnColor { get; set; } = new(110, 200, 140);
    public Rgba OffColor { get; set; } = new(205, 210, 220);
    public Rgba KnobColor { get; set; } = Rgba.White;

    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="Changed"/> (restoring a saved setting).</summary>
    public void SetWithoutNotify(bool on) => _isOn = on;

    void IPressHandler.OnPointerDown(PointerEvent e) { }

    void IPressHandler.OnPointerUp(PointerEvent e, bool inside)
    {
        if (inside && Interactable) IsOn = !IsOn;
    }

    void IPressHandler.OnPressCancelled(PointerEvent e) { }

    protected internal override void Draw(IDrawBackend draw, Rect rect, float alpha)
    {
        // A pill track with a round knob at the end that means the state.
        var h = MathF.Min(rect.Height, rect.Width / 1.8f);
        var w = h * 1.8f;
        var track = new Rect(rect.Center.X - w / 2, rect.Center.Y - h / 2, w, h);
        draw.FillRoundedRect(track, h / 2, (_isOn ? OnColor : OffColor).WithAlpha(alpha));
        var pad = h * 0.1f;
        var knob = h - 2 * pad;
        var x = _isOn ? track.Right - pad - knob : track.X + pad;
        draw.FillRoundedRect(new Rect(x, track.Y + pad, knob, knob), knob / 2, KnobColor.WithAlpha(alpha));
    }
}
