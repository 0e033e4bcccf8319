using Tinyplay.Engine.Rendering;

namespace Tinyplay.Engine.UI;

/// <summary>
/// A pressable area that acts on <see cref="Clicked"/>: a release still over the button, with no drag having
/// taken the press, so nothing fires under a finger that scrolls a list. <see cref="Pressed"/> (pointer-down)
/// and <see cref="Released"/> (pointer-up wherever it is) are for feedback only.
/// While held it dims the <see cref="Image"/> on its object a little.
/// </summary>
public sealed class Button : Widget, IPressHandler, IKeyFocusable
{
    public Button() => RaycastTarget = true;

    public bool Interactable { get; set; } = true;
    bool IKeyFocusable.CanTakeKeyFocus => Interactable;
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
