using System.Numerics;
using Raylib_cs;

namespace Tinyplay.Desktop.Rendering;

internal enum DrawOp { Rect, Texture, NPatch, Text, Radial, Custom }

/// <summary>One raylib call, held until the end of the frame. Bounds are in window pixels, clipped.</summary>
internal struct DrawCommand
{
    public DrawOp Op;
    public uint TextureId;
    public int Clip;
    public Rectangle Bounds;
    public Texture2D Texture;
    public Rectangle Source;
    public Rectangle Dest;
    public NPatchInfo Patch;
    public Color Color;
    public Font Font;
    public string Text;
    public Vector2 Position;
    public float Size;
    public float Amount;
    public Action? Custom;
    /// <summary>What a custom call shows and which version of it: the same pair draws the same picture.</summary>
    public object? CustomKey;
    public long CustomVersion;
}

/// <summary>
/// Collects a frame's drawing and replays it grouped by texture and clip. A call moves back to join an
/// earlier group of its texture only past calls it does not overlap, so the picture is the same as drawing
/// in order, but a screen of tiles costs a handful of GL draws instead of three per tile.
/// </summary>
internal sealed class DrawQueue
{
    /// <summary>How far back a call looks for its group; enough for a screen of tiles, bounded for long lists.</summary>
    private const int LookBack = 24;

    /// <summary>How far ahead in the last frame a call looks for itself; calls further away count as changed.</summary>
    private const int LookAhead = 32;

    /// <summary>At most this many separate boxes of change; more are merged into one.</summary>
    public const int MaxChangedBoxes = 4;

    private List<DrawCommand> _commands = new();
    private List<Rectangle> _clips = new();
    private List<DrawCommand> _lastCommands = new();
    private List<Rectangle> _lastClips = new();
    private readonly List<Batch> _batches = new();
    private readonly Stack<Batch> _spare = new();
    private readonly List<DrawCommand> _kept = new();
    private readonly List<int> _all = new();
    private readonly List<int> _every = new();
    // The matchers' sinks, made once: ChangedSinceLastFrame runs every frame.
    private Action<Rectangle>? _addChange;
    private Action<Rectangle>? _addDifference;
    private Rectangle? _difference;
    private readonly List<int> _under = new();
    private readonly List<int> _over = new();
    private readonly List<int> _one = new(1);
    private readonly List<Rectangle> _keptClips = new();
    private readonly List<Rectangle> _changed = new();
    // ReplayWithin's clip cutter, made once: it runs every frame of changes.
    private Action<Rectangle>? _applyClipWithin;
    private Action<Rectangle>? _withinClip;
    private Rectangle _withinBox;
    private int _frameBatches;

    public int LastBatchCount { get; private set; }

    public int ClipIndex(Rectangle clip)
    {
        for (var i = _clips.Count - 1; i >= 0; i--)
            if (Same(_clips[i], clip)) return i;
        _clips.Add(clip);
        return _clips.Count - 1;
    }

    public Rectangle ClipRect(int index) => _clips[index];

    public void Add(in DrawCommand command)
    {
        var clip = _clips[command.Clip];
        var c = command;
        c.Bounds = Intersect(c.Bounds, clip);
        if (c.Bounds.Width <= 0 || c.Bounds.Height <= 0) return;
        _commands.Add(c);
    }

    /// <summary>
    /// Whether this frame asks for exactly what the last frame drew. A custom command (a video picture) is the
    /// same only with the same key at the same version: its picture may change behind the same call.
    /// </summary>
    public bool MatchesLastFrame()
    {
        if (_commands.Count != _lastCommands.Count || _clips.Count != _lastClips.Count) return false;
        for (var i = 0; i < _clips.Count; i++)
            if (!Same(_clips[i], _lastClips[i])) return false;
        for (var i = 0; i < _commands.Count; i++)
            if (!Same(_commands[i], _lastCommands[i])) return false;
        return true;
    }

    /// <summary>
    /// Where this frame differs from the last one drawn, as at most <see cref="MaxChangedBoxes"/> boxes on whole
    /// pixels: the places of the calls of either frame that the other does not have. The calls both have are
    /// matched in their order, so outside the boxes the same calls draw over each other as before. False when the
    /// last frame drew nothing or nothing is the same.
    /// </summary>
    public bool ChangedSinceLastFrame(out IReadOnlyList<Rectangle> boxes)
    {
        _changed.Clear();
        boxes = _changed;
        if (_lastCommands.Count == 0) return false;
        _every.Clear();
        for (var i = 0; i < _commands.Count; i++) _every.Add(i);
        if (Match(_every, _lastCommands, _lastClips, _addChange ??= AddChange) == 0) return false;
        MergeTouching();
        return true;
    }

    private void AddChange(Rectangle r)
    {
        var box = WholePixels(r);
        if (box.Width <= 0 || box.Height <= 0) return;
        for (var i = 0; i < _changed.Count; i++)
            if (Touch(_changed[i], box))
            {
                _changed[i] = Union(_changed[i], box);
                return;
            }
        _changed.Add(box);
        if (_changed.Count <= MaxChangedBoxes) return;
        var all = _changed[0];
        foreach (var b in _changed) all = Union(all, b);
        _changed.Clear();
        _changed.Add(all);
    }

    // Growing a box can make it touch another: merged until no two touch, so each pixel is drawn once.
    private void MergeTouching()
    {
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = 0; i < _changed.Count && !merged; i++)
                for (var j = i + 1; j < _changed.Count; j++)
                    if (Touch(_changed[i], _changed[j]))
                    {
                        _changed[i] = Union(_changed[i], _changed[j]);
                        _changed.RemoveAt(j);
                        merged = true;
                        break;
                    }
        }
    }

    /// <summary>The whole pixels a rectangle touches (empty stays empty).</summary>
    public static Rectangle WholePixels(Rectangle r)
    {
        var x = MathF.Floor(r.X);
        var y = MathF.Floor(r.Y);
        return new Rectangle(x, y, MathF.Max(0, MathF.Ceiling(r.X + r.Width) - x), MathF.Max(0, MathF.Ceiling(r.Y + r.Height) - y));
    }

    /// <summary>
    /// Replays the calls of this frame that reach into <paramref name="box"/>, each clip cut to it, in their
    /// order and grouped; what they draw outside it is left out.
    /// </summary>
    public void ReplayWithin(Rectangle box, Action<DrawCommand> draw, Action<Rectangle> applyClip)
    {
        _every.Clear();
        for (var i = 0; i < _commands.Count; i++) _every.Add(i);
        ReplayWithin(_every, box, draw, applyClip);
    }

    /// <summary>Drops this frame's calls unseen; the last frame drawn stays the one to compare with.</summary>
    public void Discard()
    {
        _commands.Clear();
        _clips.Clear();
    }

    /// <summary>Replays the frame; <paramref name="draw"/> runs one command with its clip applied.</summary>
    public void Flush(Action<DrawCommand> draw, Action<Rectangle> applyClip)
    {
        _all.Clear();
        for (var i = 0; i < _commands.Count; i++) _all.Add(i);
        Replay(_all, draw, applyClip);
        EndFrame();
    }

    /// <summary>
    /// Splits this frame at its first custom call (a video picture): the calls under it, with those after it that
    /// touch neither it nor anything still drawn over it before them (they look the same drawn earlier) and are
    /// not changing from frame to frame (a button fading out is drawn over what is kept, which then stays); the
    /// picture; and the rest. False when the frame has no custom call.
    /// </summary>
    public bool SplitAtCustom(out IReadOnlyList<int> under, out int custom, out IReadOnlyList<int> over)
    {
        _under.Clear();
        _over.Clear();
        under = _under;
        over = _over;
        custom = FirstCustom();
        if (custom < 0) return false;
        for (var i = 0; i < custom; i++) _under.Add(i);
        var picture = _commands[custom].Bounds;
        for (var i = custom + 1; i < _commands.Count; i++)
        {
            var c = _commands[i];
            var lift = c.Op != DrawOp.Custom && !Touch(c.Bounds, picture) && !ChangedSinceLastFrame(i);
            for (var j = 0; lift && j < _over.Count; j++)
                if (Touch(c.Bounds, _commands[_over[j]].Bounds)) lift = false;
            (lift ? _under : _over).Add(i);
        }
        return true;
    }

    // Only a frame of the same calls tells a change; a frame of other calls starts a new screen.
    private bool ChangedSinceLastFrame(int i) =>
        _commands.Count == _lastCommands.Count && _clips.Count == _lastClips.Count
        && !(Same(_commands[i], _lastCommands[i]) && Same(_clips[_commands[i].Clip], _lastClips[_commands[i].Clip]));

    /// <summary>Whether call <paramref name="i"/> is, with its clip, the same as the last frame's at its place in a frame of as many calls.</summary>
    public bool SameAsLastFrame(int i) =>
        _commands.Count == _lastCommands.Count && _clips.Count == _lastClips.Count
        && Same(_commands[i], _lastCommands[i]) && Same(_clips[_commands[i].Clip], _lastClips[_commands[i].Clip]);

    public DrawCommand this[int index] => _commands[index];

    /// <summary>The calls of this frame so far.</summary>
    public int Count => _commands.Count;

    /// <summary>Where the first custom call (a video picture) is in this frame, or -1.</summary>
    public int FirstCustom()
    {
        for (var i = 0; i < _commands.Count; i++)
            if (_commands[i].Op == DrawOp.Custom) return i;
        return -1;
    }

    /// <summary>Whether these calls of this frame are the ones <see cref="Keep"/> last kept, clips included.</summary>
    public bool MatchesKept(IReadOnlyList<int> calls)
    {
        if (calls.Count != _kept.Count) return false;
        for (var i = 0; i < calls.Count; i++)
        {
            var c = _commands[calls[i]];
            var k = _kept[i];
            if (!Same(c, k) || !Same(_clips[c.Clip], _keptClips[k.Clip])) return false;
        }
        return true;
    }

    /// <summary>
    /// Where <paramref name="calls"/> differ from the kept calls, as one box on whole pixels: the places of the calls
    /// either has and the other has not, matched in their order as <see cref="ChangedSinceLastFrame"/> matches
    /// frames. False when nothing was kept or nothing is the same.
    /// </summary>
    public bool DiffersFromKept(IReadOnlyList<int> calls, out Rectangle box)
    {
        box = default;
        if (_kept.Count == 0) return false;
        _difference = null;
        var matched = Match(calls, _kept, _keptClips, _addDifference ??= r => _difference = _difference is { } d ? Union(d, r) : r);
        box = WholePixels(_difference ?? default);
        return matched > 0;
    }

    // Matches calls of this frame with other calls in their order, each looking a little ahead for itself; the places
    // of those either has and the other has not go to unmatched. Answers how many matched.
    private int Match(IReadOnlyList<int> calls, List<DrawCommand> other, List<Rectangle> otherClips, Action<Rectangle> unmatched)
    {
        var old = 0;
        var matched = 0;
        foreach (var i in calls)
        {
            var c = _commands[i];
            var found = -1;
            for (var k = old; k < Math.Min(other.Count, old + LookAhead); k++)
                if (Same(c, _clips[c.Clip], other[k], otherClips[other[k].Clip]))
                {
                    found = k;
                    break;
                }
            if (found < 0)
            {
                unmatched(c.Bounds);
                continue;
            }
            for (var k = old; k < found; k++) unmatched(other[k].Bounds);
            old = found + 1;
            matched++;
        }
        for (var k = old; k < other.Count; k++) unmatched(other[k].Bounds);
        return matched;
    }

    /// <summary>Replays those of <paramref name="calls"/> that reach into <paramref name="box"/>, each clip cut to it.</summary>
    public void ReplayWithin(IReadOnlyList<int> calls, Rectangle box, Action<DrawCommand> draw, Action<Rectangle> applyClip)
    {
        _all.Clear();
        foreach (var i in calls)
            if (Touch(_commands[i].Bounds, box)) _all.Add(i);
        _withinBox = box;
        _withinClip = applyClip;
        Replay(_all, draw, _applyClipWithin ??= clip => _withinClip!(Intersect(clip, _withinBox)));
        _withinClip = null;
    }

    /// <summary>Keeps a copy of these calls of this frame, for <see cref="MatchesKept"/>.</summary>
    public void Keep(IReadOnlyList<int> calls)
    {
        _kept.Clear();
        foreach (var i in calls) _kept.Add(_commands[i]);
        _keptClips.Clear();
        _keptClips.AddRange(_clips);
    }

    /// <summary>Forgets what <see cref="Keep"/> kept.</summary>
    public void ForgetKept() => _kept.Clear();

    /// <summary>Replays one call.</summary>
    public void Replay(int call, Action<DrawCommand> draw, Action<Rectangle> applyClip)
    {
        _one.Clear();
        _one.Add(call);
        Replay(_one, draw, applyClip);
    }

    /// <summary>Replays these calls in their order, grouped, with their clips applied.</summary>
    public void Replay(IReadOnlyList<int> calls, Action<DrawCommand> draw, Action<Rectangle> applyClip)
    {
        Group(calls);
        var clip = -1;
        foreach (var batch in _batches)
        {
            if (batch.Clip != clip)
            {
                clip = batch.Clip;
                applyClip(_clips[clip]);
            }
            foreach (var i in batch.Commands) draw(_commands[i]);
        }
        _frameBatches += _batches.Count;
        foreach (var b in _batches)
        {
            b.Commands.Clear();
            _spare.Push(b);
        }
        _batches.Clear();
    }

    /// <summary>Ends a replayed frame: it becomes the one the next is compared with.</summary>
    public void EndFrame()
    {
        LastBatchCount = _frameBatches;
        _frameBatches = 0;
        (_lastCommands, _commands) = (_commands, _lastCommands);
        (_lastClips, _clips) = (_clips, _lastClips);
        _commands.Clear();
        _clips.Clear();
    }

    private void Group(IReadOnlyList<int> calls)
    {
        foreach (var i in calls)
        {
            var c = _commands[i];
            var target = -1;
            var stop = Math.Max(0, _batches.Count - LookBack);
            for (var b = _batches.Count - 1; b >= stop; b--)
            {
                var batch = _batches[b];
                if (batch.TextureId == c.TextureId && batch.Clip == c.Clip && c.Op != DrawOp.Custom)
                {
                    target = b;
                    break;
                }
                if (Overlaps(batch, c.Bounds)) break;
            }
            Batch into;
            if (target >= 0) into = _batches[target];
            else
            {
                into = _spare.Count > 0 ? _spare.Pop() : new Batch();
                into.TextureId = c.TextureId;
                into.Clip = c.Clip;
                into.Bounds = c.Bounds;
                _batches.Add(into);
            }
            into.Commands.Add(i);
            into.Bounds = Union(into.Bounds, c.Bounds);
        }
    }

    private bool Overlaps(Batch batch, Rectangle r)
    {
        if (!Touch(batch.Bounds, r)) return false;
        foreach (var i in batch.Commands)
            if (Touch(_commands[i].Bounds, r)) return true;
        return false;
    }

    public static bool Touch(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    public static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private static bool Same(in DrawCommand a, in DrawCommand b) => a.Clip == b.Clip && SameBesidesClip(a, b);

    /// <summary>Whether two calls draw the same; their frames number clips each their own way, so the clips themselves are compared.</summary>
    public static bool Same(in DrawCommand a, Rectangle aClip, in DrawCommand b, Rectangle bClip) =>
        Same(aClip, bClip) && SameBesidesClip(a, b);

    private static bool SameBesidesClip(in DrawCommand a, in DrawCommand b) =>
        a.Op == b.Op && a.TextureId == b.TextureId
        && (a.Op != DrawOp.Custom || (a.CustomKey != null && ReferenceEquals(a.CustomKey, b.CustomKey) && a.CustomVersion == b.CustomVersion))
        && Same(a.Dest, b.Dest) && Same(a.Source, b.Source) && Same(a.Bounds, b.Bounds)
        && a.Color.R == b.Color.R && a.Color.G == b.Color.G && a.Color.B == b.Color.B && a.Color.A == b.Color.A
        && a.Texture.Id == b.Texture.Id && a.Texture.Width == b.Texture.Width && a.Texture.Height == b.Texture.Height
        && a.Font.Texture.Id == b.Font.Texture.Id && a.Font.BaseSize == b.Font.BaseSize
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.Position == b.Position && a.Size == b.Size && a.Amount == b.Amount
        && Same(a.Patch.Source, b.Patch.Source) && a.Patch.Left == b.Patch.Left && a.Patch.Top == b.Patch.Top && a.Patch.Right == b.Patch.Right
        && a.Patch.Bottom == b.Patch.Bottom && a.Patch.Layout == b.Patch.Layout;

    internal static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.X + a.Width, b.X + b.Width);
        var bt = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, MathF.Max(0, r - x), MathF.Max(0, bt - y));
    }

    public static Rectangle Union(Rectangle a, Rectangle b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new Rectangle(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

    private sealed class Batch
    {
        public uint TextureId;
        public int Clip;
        public Rectangle Bounds;
        public List<int> Commands { get; } = new();
    }
}
