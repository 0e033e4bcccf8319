using System.Numerics;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.UI;

/// <summary>What the UI knows of one pointer action, in design space (a value: a drag allocates nothing per frame).</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 PressPosition, Vector2 Delta, int TapCount, double Time);

/// <summary>Takes presses; the press goes to the topmost handler under the pointer, found from the hit object upwards.</summary>
public interface IPressHandler
{
    void OnPointerDown(PointerEvent e);
    /// <summary>The press ended; <paramref name="inside"/> tells whether the pointer was still over the handler.</summary>
    void OnPointerUp(PointerEvent e, bool inside);
    /// <summary>A drag took the press over (a scroll view); no click follows.</summary>
    void OnPressCancelled(PointerEvent e);
}

/// <summary>Takes drags: its own presses, or presses of the handlers inside it once the pointer moves far enough.</summary>
public interface IDragHandler
{
    /// <summary>False when the handler does not want this drag now (disabled), so the press stays where it was.</summary>
    bool CanDrag { get; }
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}

/// <summary>
/// A component on a child of a scroll view's content that wants to know when it scrolls into view or out of it
/// (beyond the view's margin): work that only shows, such as an animation, can rest meanwhile.
/// </summary>
public interface IInViewListener
{
    void OnInViewChanged(bool inView);
}

/// <summary>A control Tab can reach and Enter or Space press, as a tap at its centre would.</summary>
public interface IKeyFocusable
{
    bool CanTakeKeyFocus { get; }
}

public interface IWheelHandler
{
    bool CanScroll { get; }
    void OnWheel(float amount);
}

/// <summary>
/// A visible part of the UI. The UI system lays it out from its object's rectangle, draws it in hierarchy
/// order and hit-tests it topmost first.
/// </summary>
public abstract class Widget : SceneComponent
{
    /// <summary>Whether the pointer can hit this widget (pictures and labels default to no, controls to yes).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>The rectangle of the latest layout, in design space.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>The product of the object's and its ancestors' scales, as of the latest layout (text grows with it).</summary>
    public System.Numerics.Vector2 WorldScale { get; internal set; } = System.Numerics.Vector2.One;

    /// <summary>False while a control group above it is not interactable, as of the latest layout.</summary>
    public bool IsInteractableInHierarchy { get; internal set; } = true;

    /// <summary>Whether children are drawn and hit only inside this widget's rectangle.</summary>
    protected internal virtual bool ClipsChildren => false;

    /// <summary>Drawn even when its rectangle is out of view (effects that draw beyond their box).</summary>
    protected internal virtual bool DrawsOutsideRect => false;

    protected internal virtual void Draw(IDrawBackend draw, Rect rect, float alpha) { }
}
