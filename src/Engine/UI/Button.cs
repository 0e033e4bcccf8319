using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.UI;

/// <summary>
/// A pressable area. <see cref="Pressed"/> on pointer-down, <see cref="Released"/> on pointer-up (wherever
/// it is), <see cref="Clicked"/> when the release is still over the button and no drag took the press.
/// While held it dims the <see cref="Image"/> on its object a little.
/// </summary>
public sealed class Button : Widget, IPressHandler
{
    public Button() => RaycastTarget = true;

    public bool Interactable { get; set; } = true;
    public bool IsHeld { get; private set; }
    public Rgba PressedTint { get; set; } = new(225, 225, 225);

    public event Action<PointerEvent>? Pressed;
    public event Action<PointerEvent>? Released;
    public event Action<PointerEvent>? Clicked;

    private Image? _image;
    private Rgba _restTint;

    void IPressHandler.OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        IsHeld = true;
        _image = Object.GetComponent<Image>();
        if (_image != null)
        {
            _restTint = _image.Color;
            _image.Color = _restTint.Multiply(PressedTint);
        }
        Pressed?.Invoke(e);
    }

    void IPressHandler.OnPointerUp(PointerEvent e, bool inside)
    {
        if (!IsHeld) return;
        EndHold();
        Released?.Invoke(e);
        if (inside && Interactable && IsActiveAndEnabled) Clicked?.Invoke(e);
    }

    void IPressHandler.OnPressCancelled(PointerEvent e)
    {
        if (!IsHeld) return;
        EndHold();
        Released?.Invoke(e);
    }

    private void EndHold()
    {
        IsHeld = false;
        if (_image is { IsAlive: true }) _image.Color = _restTint;
        _image = null;
    }

    protected internal override void OnDisable()
    {
        if (IsHeld) EndHold();
    }
}

/// <summary>An on/off switch; <see cref="Changed"/> follows every change of <see cref="IsOn"/>, by tap or by code.</summary>
public sealed class Toggle : Widget, IPressHandler
{
    private bool _isOn;

    public Toggle() => RaycastTarget = true;

    public bool Interactable { get; set; } = true;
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
