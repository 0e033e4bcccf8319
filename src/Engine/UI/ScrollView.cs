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
    public bool IsMoving => MathF.Abs(_velocity) >= MovingSpeed || (_glideTo is { } to && MathF.Abs(_offset - to) >= GlideAtRestWithin)
        || _offset < -1 || _offset > MaxOffset + 1;

    private const float MovingSpeed = 40f;
    // A glide's eased tail runs a second more over the last few pixels, which look still: a press then is a tap,
    // and the glide goes on to land on its mark.
    private const float GlideAtRestWithin = 6f;
    private float? _glideTo;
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
            _glideTo = null;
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

    public void StopMovement()
    {
        _velocity = 0;
        _glideTo = null;
    }

    /// <summary>
    /// Moves the list smoothly to rest <paramref name="distance"/> further on than where it is heading, or at its
    /// end; a press, a drag or the wheel takes over from it.
    /// </summary>
    public void Glide(float distance) => GlideTo(Heading + distance);

    /// <summary>Moves the list smoothly to rest at <paramref name="offset"/>, or at the end it lies beyond.</summary>
    public void GlideTo(float offset)
    {
        _velocity = 0;
        _glideTo = Math.Clamp(offset, 0, MaxOffset);
    }

    /// <summary>
    /// Glides just far enough that <paramref name="rect"/> (a child's, in design space) is wholly in view, with a
    /// quarter of its width beyond it, where the start of its neighbour shows.
    /// </summary>
    public void Reveal(Rect rect)
    {
        var view = Object.WorldRect;
        var margin = rect.Width / 4;
        var shift = rect.X < view.X ? rect.X - margin - view.X
            : rect.Right > view.Right ? MathF.Min(rect.Right + margin - view.Right, rect.X - view.X) : 0;
        if (shift != 0) GlideTo(_offset + shift);
    }

    /// <summary>Where the list comes to rest from a glide under way, or where it is.</summary>
    public float Heading => _glideTo ?? _offset;

    bool IDragHandler.CanDrag => Scrollable && IsActiveAndEnabled && Content != null;
    bool IWheelHandler.CanScroll => Scrollable && IsActiveAndEnabled && Content != null;

    void IDragHandler.OnBeginDrag(PointerEvent e)
    {
        _dragging = true;
        _velocity = 0;
        _glideTo = null;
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
        _glideTo = null;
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
        else if (_glideTo is { } to)
        {
            // Eased as a spring-back: most of the way in a fifth of a second, whatever the frame rate.
            _offset = MathF.Abs(_offset - to) < 0.5f ? to : to + (_offset - to) * MathF.Pow(0.001f, dt);
            if (_offset == to) _glideTo = null;
        }
        else if (_velocity != 0)
        {
            _offset += _velocity * dt;
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(_velocity) < 1) _velocity = 0;
        }
        Apply();
    }

    // Where each child of the content lies along the list, kept until a child or the content's size changes,
    // so a frame finds the children in view by binary search instead of laying out all of them.
    private float[] _lefts = Array.Empty<float>();
    private float[] _rights = Array.Empty<float>();
    private int[] _byLeft = Array.Empty<int>();
    private float _widest;
    private int _extentsVersion = -1;
    private int _extentsCount = -1;
    private Vector2 _extentsSize;
    private Vector2 _extentsScale;
    private readonly List<int> _picked = new();
    private HashSet<SceneObject> _inView = new();
    private HashSet<SceneObject> _wasInView = new();

    /// <summary>How many times the children's places were measured again (a change among them, or of the content's size).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Design pixels beyond either edge within which children are still laid out and drawn.</summary>
    public const float CullMargin = 240f;

    /// <summary>
    /// Fills <paramref name="into"/>, in child order, with the content's children that reach into
    /// <paramref name="view"/> (plus <see cref="CullMargin"/>), and tells children that came into view or
    /// left it through <see cref="IInViewListener"/>.
    /// </summary>
    internal void ChildrenInView(SceneObject content, Rect contentRect, Vector2 contentScale, Rect view, List<SceneObject> into)
    {
        var children = content.Children;
        var rebuilt = EnsureExtents(content, contentRect, contentScale);
        var from = view.X - CullMargin - contentRect.X;
        var to = view.Right + CullMargin - contentRect.X;
        // First index (by left edge) whose left edge could still reach past `from`, then walk until lefts pass `to`.
        var lo = LowerBound(from - _widest);
        _picked.Clear();
        for (var k = lo; k < _byLeft.Length && _lefts[_byLeft[k]] < to; k++)
        {
            var i = _byLeft[k];
            if (_rights[i] > from) _picked.Add(i);
        }
        // The few in view go back into child (drawing) order.
        for (var i = 1; i < _picked.Count; i++)
        {
            var item = _picked[i];
            var j = i - 1;
            while (j >= 0 && _picked[j] > item)
            {
                _picked[j + 1] = _picked[j];
                j--;
            }
            _picked[j + 1] = item;
        }
        var start = into.Count;
        for (var k = 0; k < _picked.Count; k++) into.Add(children[_picked[k]]);

        (_wasInView, _inView) = (_inView, _wasInView);
        _inView.Clear();
        for (var k = start; k < into.Count; k++)
        {
            var child = into[k];
            _inView.Add(child);
            if (!_wasInView.Contains(child)) Tell(child, true);
        }
        foreach (var child in _wasInView)
            if (!_inView.Contains(child)) Tell(child, false);
        if (rebuilt)
        {
            // Children never seen in view learn that they are out of it.
            for (var i = 0; i < children.Count; i++)
                if (!_inView.Contains(children[i])) Tell(children[i], false);
        }
    }

    /// <summary>Whether <paramref name="child"/> of the content was in view at the latest layout.</summary>
    public bool IsInView(SceneObject child) => _inView.Contains(child);

    private static void Tell(SceneObject child, bool inView)
    {
        if (!child.IsAlive) return;
        var components = child.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IInViewListener l && components[i].IsAlive) l.OnInViewChanged(inView);
    }

    private bool EnsureExtents(SceneObject content, Rect contentRect, Vector2 contentScale)
    {
        var children = content.Children;
        var size = new Vector2(contentRect.Width, contentRect.Height);
        if (_extentsVersion == content.ChildrenVersion && _extentsCount == children.Count && _extentsSize == size && _extentsScale == contentScale)
            return false;
        Rebuilds++;
        _extentsVersion = content.ChildrenVersion;
        _extentsCount = children.Count;
        _extentsSize = size;
        _extentsScale = contentScale;
        if (_lefts.Length != children.Count)
        {
            _lefts = new float[children.Count];
            _rights = new float[children.Count];
            _byLeft = new int[children.Count];
        }
        var local = new Rect(0, 0, size.X, size.Y);
        _widest = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var r = children[i].Layout.Resolve(local, contentScale);
            _lefts[i] = r.X;
            _rights[i] = r.Right;
            _widest = MathF.Max(_widest, r.Width);
            _byLeft[i] = i;
        }
        // A list's children are almost always in order already; insertion sort is then one pass.
        for (var i = 1; i < _byLeft.Length; i++)
        {
            var index = _byLeft[i];
            var key = _lefts[index];
            var j = i - 1;
            while (j >= 0 && _lefts[_byLeft[j]] > key)
            {
                _byLeft[j + 1] = _byLeft[j];
                j--;
            }
            _byLeft[j + 1] = index;
        }
        return true;
    }

    private int LowerBound(float left)
    {
        int lo = 0, hi = _byLeft.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_lefts[_byLeft[mid]] < left) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void Apply()
    {
        if (Content == null) return;
        Content.Layout.Position = Content.Layout.Position with { X = -_offset };
    }
}
