using System.Numerics;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.UI;

/// <summary>One widget as laid out this frame: its rectangle, the clip it sits in, its faded alpha.</summary>
public readonly record struct UiNode(Widget Widget, Rect Rect, Rect Clip, float Alpha, bool Interactable);

/// <summary>
/// The UI of one runtime: lays widgets out in hierarchy order (drawing layers sorted on top), routes the
/// pointer to the topmost widget under it, and draws what is visible. Input is handled in the late phase,
/// drawing in the draw phase.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Design pixels the pointer must travel before a press becomes a drag.</summary>
    // 16 in a 1280-wide window: a small child's tap slides a little as it lands, and 12 made such taps on the
    // list's tiles into short drags.
    public const float DragThreshold = 24f;

    private readonly EngineRuntime _runtime;
    private readonly List<UiNode> _nodes = new();
    private readonly List<Layer> _layers = new();
    private readonly Stack<Layer> _layerPool = new();
    private IPressHandler? _pressed;
    private IDragHandler? _dragging;
    private PointerEvent? _pressEvent;
    private Vector2 _lastPointer;
    private int _lastTapCount = 1;

    public UiSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddLatePass(_ =>
        {
            Animators.Step();
            HandleInput();
        });
        runtime.AddDrawPass(_ => Draw());
    }

    public DesignViewport Viewport => DesignViewport.ForWindow(_runtime.Host.ScreenWidth, _runtime.Host.ScreenHeight);

    internal AnimatorDriver Animators { get; } = new();

    /// <summary>The text input that receives typing, if any.</summary>
    public TextInput? Focused { get; private set; }

    /// <summary>
    /// The control Tab (Shift+Tab back) moved to, in reading order among those a tap could reach now; Enter or Space
    /// presses it as a tap at its centre would. Shown with a ring; a press of the pointer lets go of it.
    /// </summary>
    public Widget? KeyFocus
    {
        get => KeyFocusNode()?.Widget;
        private set => _keyFocus = value;
    }

    // The ring's control as laid out now. A control covered or gone (the player opened over the tile Enter pressed,
    // the controls hidden) holds no focus: the keys are the screen's again.
    private UiNode? KeyFocusNode()
    {
        if (_keyFocus != null)
        {
            if (FocusNode(_keyFocus) is { } node) return node;
            // The first control covered (by a dialog, the player) takes the ring back once what covered it goes,
            // whatever the ring did over it, as desktop dialogs give focus back to what opened them.
            _returnTo ??= _keyFocus;
            _keyFocus = null;
            return null;
        }
        if (_returnTo == null) return null;
        if (!_returnTo.IsAlive)
        {
            _returnTo = null;
            return null;
        }
        if (FocusNode(_returnTo) is not { } back) return null;
        (_keyFocus, _returnTo) = (_returnTo, null);
        return back;
    }

    private Widget? _keyFocus;
    private Widget? _returnTo;

    public static readonly Rgba FocusRingOuter = new(28, 64, 150);
    public static readonly Rgba FocusRingInner = Rgba.White;

    /// <summary>The pointer in design space as of this frame.</summary>
    public Vector2 Pointer { get; private set; }

    private int _visited;

    /// <summary>How many objects the latest layout visited: what is in view, not all there is.</summary>
    public int ObjectsLaidOut => _visited;

    /// <summary>The widgets laid out by the latest pass, back to front.</summary>
    public IReadOnlyList<UiNode> Nodes => _nodes;

    public void Focus(TextInput? input)
    {
        // Typing goes to one place: a ring left on a button would take Enter there while the caret shows here.
        if (input != null && !ReferenceEquals(_keyFocus, input)) (_keyFocus, _returnTo) = (null, null);
        if (Focused == input) return;
        var old = Focused;
        Focused = input;
        old?.OnFocusChanged(false);
        input?.OnFocusChanged(true);
    }

    /// <summary>The topmost widget that takes the pointer at <paramref name="point"/>, or null.</summary>
    public UiNode? HitTest(Vector2 point)
    {
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.Widget.RaycastTarget || !n.Widget.IsActiveAndEnabled) continue;
            if (n.Clip.Contains(point) && n.Rect.Contains(point)) return n;
        }
        return null;
    }

    /// <summary>Lays the scene out now (the frame loop does it before input and before drawing).</summary>
    public void Layout()
    {
        _visited = 0;
        _nodes.Clear();
        foreach (var used in _layers)
        {
            used.Nodes.Clear();
            _layerPool.Push(used);
        }
        _layers.Clear();
        var design = _runtime.DesignRect;
        var baseLayer = NewLayer(0, null);
        var roots = RentList();
        var all = _runtime.Roots;
        for (var i = 0; i < all.Count; i++) roots.Add(all[i]);
        SortBySortOrder(roots);
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], baseLayer, design, Vector2.One, design, 1f, true);
        ReturnList(roots);
        // By order, ties in the order met (insertion sort: stable, and a handful of layers).
        for (var i = 1; i < _layers.Count; i++)
        {
            var item = _layers[i];
            var j = i - 1;
            while (j >= 0 && _layers[j].Order > item.Order)
            {
                _layers[j + 1] = _layers[j];
                j--;
            }
            _layers[j + 1] = item;
        }
        foreach (var layer in _layers) _nodes.AddRange(layer.Nodes);
    }

    private void Visit(SceneObject obj, Layer layer, Rect parentRect, Vector2 parentScale, Rect clip, float alpha, bool interactable)
    {
        if (!obj.IsAlive || !obj.ActiveSelf) return;
        _visited++;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            switch (c)
            {
                case DrawingLayer dl:
                    if (!dl.Enabled) return;
                    if (dl.Object == obj && !ReferenceEquals(layer.Owner, dl))
                    {
                        layer = NewLayer(dl.SortOrder, dl);
                        clip = _runtime.DesignRect;
                    }
                    break;
                case ControlGroup g:
                    if (!g.Enabled) break;
                    alpha *= g.Alpha;
                    interactable &= g.Interactable;
                    break;
            }
        }

        var rect = obj.Layout.Resolve(parentRect, parentScale);
        var scale = parentScale * obj.Layout.Scale;
        var childClip = clip;
        ScrollView? list = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget w || !w.IsAlive) continue;
            // A disabled list still clips: switching scrolling off must not spill its content.
            if (w.ClipsChildren) childClip = childClip.Intersect(rect);
            if (w is ScrollView sv) list = sv;
            if (!w.IsActiveAndEnabled) continue;
            w.Rect = rect;
            w.WorldScale = scale;
            w.IsInteractableInHierarchy = interactable;
            if (w.DrawsOutsideRect || rect.Overlaps(clip)) layer.Nodes.Add(new UiNode(w, rect, clip, alpha, interactable));
        }
        var children = obj.Children;
        if (children.Count == 0) return;
        var order = RentList();
        if (_inListContent != null && ReferenceEquals(_inListContent.Content, obj))
        {
            // The content of a list: only the children in view are laid out and drawn.
            var owner = _inListContent;
            _inListContent = null;
            owner.ChildrenInView(obj, rect, scale, childClip, order);
        }
        else
        {
            for (var i = 0; i < children.Count; i++) order.Add(children[i]);
        }
        SortBySortOrder(order);
        for (var i = 0; i < order.Count; i++)
        {
            var child = order[i];
            if (list != null && ReferenceEquals(list.Content, child)) _inListContent = list;
            Visit(child, layer, rect, scale, childClip, alpha, interactable);
            _inListContent = null;
        }
        ReturnList(order);
    }

    // Set while visiting the content object of this list, so that visit lays out only what is in view.
    private ScrollView? _inListContent;
    private readonly Stack<List<SceneObject>> _listPool = new();

    private List<SceneObject> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<SceneObject>();

    private void ReturnList(List<SceneObject> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    // Stable: equal orders keep child order. Lists are short or already in order.
    private static void SortBySortOrder(List<SceneObject> objects)
    {
        var any = false;
        for (var i = 0; i < objects.Count; i++)
            if (objects[i].SortOrder != 0) { any = true; break; }
        if (!any) return;
        for (var i = 1; i < objects.Count; i++)
        {
            var item = objects[i];
            var j = i - 1;
            while (j >= 0 && objects[j].SortOrder > item.SortOrder)
            {
                objects[j + 1] = objects[j];
                j--;
            }
            objects[j + 1] = item;
        }
    }

    private void HandleInput()
    {
        var input = _runtime.Input;
        var viewport = Viewport;
        Pointer = viewport.ToDesign(input.Pointer);
        var touch = input.Touches.Count > 0 ? input.Touches[0] : (Touch?)null;
        if (touch is { } t) _lastTapCount = Math.Max(1, t.TapCount);
        var active = input.PrimaryDown || input.PrimaryUp || input.PrimaryHeld || input.Wheel != 0 || _pressed != null || _dragging != null;
        if (active) Layout();

        if (input.PrimaryDown) PointerDown();
        else if (input.PrimaryHeld) PointerMove();
        var lostRelease = !input.PrimaryHeld && !input.PrimaryDown && (_pressed != null || _dragging != null);
        if (input.PrimaryUp || lostRelease) PointerUp();
        if (input.Wheel != 0) Wheel(input.Wheel);
        _lastPointer = Pointer;

        Focused?.HandleKeys(input);
        HandleFocusKeys(input);
    }

    private void HandleFocusKeys(InputSnapshot input)
    {
        if (input.WentDown(Key.Tab))
        {
            Layout();
            // Each press counts, also two typed within one frame.
            var shift = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
            foreach (var key in input.KeysDown)
                if (key == Key.Tab) MoveKeyFocus(shift ? -1 : 1);
            return;
        }
        // Typing owns Enter and Space.
        // Judged on the layout the press was made over: the player's Space may have just brought covered controls back.
        if (KeyFocus == null || Focused != null || !(input.WentDown(Key.Enter) || input.WentDown(Key.Space))) return;
        Layout();
        if (KeyFocusNode() is { } node) Activate(node);
    }

    private void MoveKeyFocus(int step)
    {
        var candidates = new List<UiNode>();
        foreach (var n in _nodes)
            if (IsReachable(n)) candidates.Add(n);
        // Reading order: rows of controls top to bottom, each left to right.
        candidates.Sort((a, b) =>
        {
            var (ca, cb) = (Visible(a).Center, Visible(b).Center);
            var rows = ((int)(ca.Y / 90)).CompareTo((int)(cb.Y / 90));
            return rows != 0 ? rows : ca.X.CompareTo(cb.X);
        });
        if (candidates.Count == 0)
        {
            KeyFocus = null;
            return;
        }
        var at = KeyFocus == null ? -1 : candidates.FindIndex(n => ReferenceEquals(n.Widget, KeyFocus));
        var next = at < 0 ? (step > 0 ? 0 : candidates.Count - 1) : (at + step + candidates.Count) % candidates.Count;
        KeyFocus = candidates[next].Widget;
        // A text box reached by Tab takes typing at once, as on any desktop form.
        Focus(KeyFocus as TextInput);
        // One partly out of its list's view scrolls into it; the next one along then comes into reach.
        if (FindUp<ScrollView>(KeyFocus.Object.Parent) is { } list) list.Reveal(candidates[next].Rect);
    }

    private UiNode? FocusNode(Widget widget)
    {
        foreach (var n in _nodes)
            if (ReferenceEquals(n.Widget, widget)) return IsReachable(n) ? n : null;
        return null;
    }

    private static Rect Visible(UiNode n) => n.Rect.Intersect(n.Clip);

    // A control a tap at the centre of its visible part would press now: nothing over it, nothing disabled.
    private bool IsReachable(UiNode n)
    {
        if (n.Widget is not IKeyFocusable { CanTakeKeyFocus: true } || n.Widget is not IPressHandler || !n.Interactable
            || n.Alpha < 0.05f || !n.Widget.IsActiveAndEnabled) return false;
        var visible = Visible(n);
        if (visible.Width < 8 || visible.Height < 8) return false;
        // A catcher of taps over the whole screen (a full-screen ad's) is no control to stop at: it shows nothing.
        var design = _runtime.DesignRect;
        if (visible.Width * visible.Height > 0.8f * design.Width * design.Height) return false;
        var hit = HitTest(visible.Center);
        return hit is { } h && h.Interactable && ReferenceEquals(FindUp<IPressHandler>(h.Widget.Object), n.Widget);
    }

    private void Activate(UiNode node)
    {
        if (node.Widget is TextInput text)
        {
            Focus(text);
            return;
        }
        var centre = Visible(node).Center;
        var e = new PointerEvent(centre, centre, Vector2.Zero, 1, _runtime.Time.RealTime);
        var handler = (IPressHandler)node.Widget;
        handler.OnPointerDown(e);
        if (node.Widget.IsAlive) handler.OnPointerUp(e, inside: true);
    }

    private PointerEvent Event(Vector2 press) =>
        new(Pointer, press, Pointer - _lastPointer, _lastTapCount, _runtime.Time.RealTime);

    private void PointerDown()
    {
        (_keyFocus, _returnTo) = (null, null);
        _pressed = null;
        _dragging = null;
        var hit = HitTest(Pointer);
        var pressEvent = Event(Pointer);
        _pressEvent = pressEvent;
        if (hit is not { } node || !node.Interactable)
        {
            Focus(null);
            return;
        }
        // A press on a list still moving stops it and chooses nothing under the finger; a drag may follow.
        if (FindUp<ScrollView>(node.Widget.Object, s => s.IsMoving) is { } moving)
        {
            moving.StopMovement();
            Focus(null);
            return;
        }
        var handler = FindUp<IPressHandler>(node.Widget.Object);
        Focus(handler as TextInput);
        if (handler == null) return;
        _pressed = handler;
        handler.OnPointerDown(pressEvent);
        // A handler that drags itself (a slider) takes the drag from the first move.
        if (handler is IDragHandler { CanDrag: true } self)
        {
            _dragging = self;
            self.OnBeginDrag(pressEvent);
        }
    }

    private void PointerMove()
    {
        if (_pressEvent is not { } press) return;
        var e = Event(press.PressPosition);
        if (_dragging != null)
        {
            if (e.Delta != Vector2.Zero && _dragging is not SceneComponent { IsAlive: false }) _dragging.OnDrag(e);
            return;
        }
        if (Vector2.Distance(Pointer, press.PressPosition) < DragThreshold) return;
        var start = _pressed is SceneComponent pc ? pc.Object : HitTest(press.PressPosition)?.Widget.Object;
        var dragger = start == null ? null : FindUp<IDragHandler>(start, d => d.CanDrag);
        if (dragger == null) return;
        if (_pressed != null && !ReferenceEquals(_pressed, dragger))
        {
            _pressed.OnPressCancelled(e);
            _pressed = null;
        }
        _dragging = dragger;
        dragger.OnBeginDrag(e);
        dragger.OnDrag(e);
    }

    private void PointerUp()
    {
        var e = Event(_pressEvent?.PressPosition ?? Pointer);
        var dragging = _dragging;
        var pressed = _pressed;
        _dragging = null;
        _pressed = null;
        _pressEvent = null;
        // A control destroyed while held hears nothing more.
        if (dragging is not SceneComponent { IsAlive: false }) dragging?.OnEndDrag(e);
        if (pressed == null || pressed is SceneComponent { IsAlive: false }) return;
        var inside = pressed is Widget w && w.IsAlive && w.Rect.Contains(Pointer) && HitLeadsTo(pressed);
        pressed.OnPointerUp(e, inside);
    }

    private bool HitLeadsTo(IPressHandler handler)
    {
        var hit = HitTest(Pointer);
        return hit is { } node && node.Interactable && ReferenceEquals(FindUp<IPressHandler>(node.Widget.Object), handler);
    }

    private void Wheel(float amount)
    {
        var hit = HitTest(Pointer);
        if (hit is not { } node || !node.Interactable) return;
        FindUp<IWheelHandler>(node.Widget.Object, h => h.CanScroll)?.OnWheel(amount);
    }

    private static T? FindUp<T>(SceneObject? obj, Func<T, bool>? accept = null) where T : class
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i].IsActiveAndEnabled && components[i] is T t && (accept == null || accept(t))) return t;
        }
        return null;
    }

    private void Draw()
    {
        if (_runtime.Devices.Renderer is not IDrawBackend draw) return;
        Layout();
        var clip = _runtime.DesignRect;
        var clipPushed = false;
        foreach (var node in _nodes)
        {
            if (node.Alpha <= 0) continue;
            if (node.Clip != clip)
            {
                if (clipPushed) draw.PopClip();
                clip = node.Clip;
                clipPushed = clip != _runtime.DesignRect;
                if (clipPushed) draw.PushClip(clip);
            }
            try { node.Widget.Draw(draw, node.Rect, node.Alpha); }
            catch (Exception ex) { _runtime.Log.Error($"{node.Widget} failed to draw: {ex.Message}"); }
        }
        if (clipPushed) draw.PopClip();
        if (KeyFocusNode() is { } focused) DrawFocusRing(draw, focused);
    }

    // Two tones, so the ring shows on a white card and on the player's dark band alike.
    private static void DrawFocusRing(IDrawBackend draw, UiNode node)
    {
        draw.PushClip(node.Clip);
        Ring(draw, node.Rect, 10, 6, FocusRingOuter);
        Ring(draw, node.Rect, 4, 3, FocusRingInner);
        draw.PopClip();
    }

    private static void Ring(IDrawBackend draw, Rect r, float outset, float width, Rgba color)
    {
        var o = new Rect(r.X - outset, r.Y - outset, r.Width + 2 * outset, r.Height + 2 * outset);
        draw.FillRect(new Rect(o.X, o.Y, o.Width, width), color);
        draw.FillRect(new Rect(o.X, o.Bottom - width, o.Width, width), color);
        draw.FillRect(new Rect(o.X, o.Y + width, width, o.Height - 2 * width), color);
        draw.FillRect(new Rect(o.Right - width, o.Y + width, width, o.Height - 2 * width), color);
    }

    // Layers and their node lists are reused from frame to frame: layout runs every frame.
    private Layer NewLayer(int order, DrawingLayer? owner)
    {
        var layer = _layerPool.Count > 0 ? _layerPool.Pop() : new Layer();
        layer.Order = order;
        layer.Sequence = _layers.Count;
        layer.Owner = owner;
        _layers.Add(layer);
        return layer;
    }

    private sealed class Layer
    {
        public int Order { get; set; }
        public int Sequence { get; set; }
        public DrawingLayer? Owner { get; set; }
        public List<UiNode> Nodes { get; } = new();
    }
}
