using System.Numerics;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.UI;

/// <summary>
/// A horizontal list that clips its <see cref="Content"/> to its own box and moves it by drag, wheel and
/// inertia. <see cref="Scrollable"/> false (or the component disabled) freezes it; the clipping stays.
/// </summary>
public sealed class ScrollView : Widget, IDragHandler, IWheelHandler
{
    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public const float DecelerationRate = 0.135f;
    public const float WheelStep = 160f;

    private float _offset;
    private float _velocity;
    private bool _dragging;

    public ScrollView() => RaycastTarget = true;

    /// <summary>The moving child; its layout should anchor left (pivot x 0) and its width be the list's length.</summary>
    public SceneObject? Content { get; set; }
    public bool Scrollable { get; set; } = true;
    public bool Inertia { get; set; } = true;

    public float Velocity => _velocity;

    /// <summary>Coasting or springing back at a speed a finger would notice; a press then only stops it.</summary>
    public bool IsMoving => MathF.Abs(_velocity) >= MovingSpeed || _offset < -1 || _offset > MaxOffset + 1;

    private const float MovingSpeed = 40f;
    public bool IsDragging => _dragging;
    public float Offset => _offset;

    protected internal override bool ClipsChildren => true;

    public float ContentWidth => Content == null ? 0 : Content.Layout.Size.X * Content.Layout.Scale.X;
    public float MaxOffset => MathF.Max(0, ContentWidth - Object.WorldRect.Width);

    /// <summary>0 at the start of the list, 1 at its end.</summary>
    public float NormalizedPosition
    {
        get => MaxOffset <= 0 ? 0 : Math.Clamp(_offset / MaxOffset, 0, 1);
        set
        {
            _velocity = 0;
            _offset = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1) * MaxOffset;
            Apply();
        }
    }

    /// <summary>Sets the content's width to reach the right edge of its furthest child plus <paramref name="padding"/>.</summary>
    public void FitContentToChildren(float padding = 0)
    {
        if (Content == null) return;
        var right = 0f;
        foreach (var child in Content.Children)
        {
            var l = child.Layout;
            right = MathF.Max(right, l.Position.X + l.Size.X * l.Scale.X * (1 - l.Pivot.X));
        }
        Content.Layout.Size = Content.Layout.Size with { X = right + padding };
    }

    public void StopMovement() => _velocity = 0;

    bool IDragHandler.CanDrag => Scrollable && IsActiveAndEnabled && Content != null;
    bool IWheelHandler.CanScroll => Scrollable && IsActiveAndEnabled && Content != null;

    void IDragHandler.OnBeginDrag(PointerEvent e)
    {
        _dragging = true;
        _velocity = 0;
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (!_dragging) return;
        var dx = -e.Delta.X;
        // Past either end the list follows the finger at half speed and springs back on release.
        if (_offset + dx < 0 || _offset + dx > MaxOffset) dx *= 0.5f;
        _offset += dx;
        var dt = (float)Math.Max(Runtime.Time.RealDeltaTime, 1e-3);
        var instant = dx / dt;
        _velocity = Vector2.Lerp(new Vector2(_velocity), new Vector2(instant), MathF.Min(1, dt * 10)).X;
        Apply();
    }

    void IDragHandler.OnEndDrag(PointerEvent e)
    {
        _dragging = false;
        if (!Inertia) _velocity = 0;
    }

    void IWheelHandler.OnWheel(float amount)
    {
        _velocity = 0;
        _offset = Math.Clamp(_offset - amount * WheelStep, 0, MaxOffset);
        Apply();
    }

    protected internal override void OnLateUpdate()
    {
        if (_dragging || Content == null) return;
        var dt = (float)Runtime.Time.RealDeltaTime;
        if (!Scrollable)
        {
            _velocity = 0;
            return;
        }
        if (_offset < 0 || _offset > MaxOffset)
        {
            var target = _offset < 0 ? 0 : MaxOffset;
            _velocity = 0;
            _offset = MathF.Abs(_offset - target) < 0.5f ? target : target + (_offset - target) * MathF.Pow(0.001f, dt);
        }
        else if (_velocity != 0)
        {
            _offset += _velocity * dt;
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(_velocity) < 1) _velocity = 0;
        }
        Apply();
    }

    private void Apply()
    {
        if (Content == null) return;
        Content.Layout.Position = Content.Layout.Position with { X = -_offset };
    }
}
