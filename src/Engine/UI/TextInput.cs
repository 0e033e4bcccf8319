using System.Numerics;
using System.Text;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.UI;

/// <summary>
/// A text box, one line unless <see cref="Multiline"/>. A press focuses it (a press elsewhere takes the focus
/// away); while focused it takes typed text, Backspace/Delete, Left/Right/Home/End, and Ctrl+V pastes the
/// clipboard's first line. A multi-line box takes Enter as a line break, pastes every line and wraps its
/// text at word ends, keeping the caret's line in view; the mouse wheel looks over its other lines until the
/// next key.
/// </summary>
public sealed class TextInput : Widget, IPressHandler, IWheelHandler, IKeyFocusable
{
    private const int LinesPerWheelStep = 3;

    private readonly StringBuilder _text = new();
    private int _caret;
    // The first line shown while the wheel moved the view away from the caret's; null follows the caret.
    private int? _topLine;
    private (int First, int Fit, int Count) _view;

    public TextInput() => RaycastTarget = true;

    public string Placeholder { get; set; } = "";
    public int MaxLength { get; set; } = 64;
    public float Size { get; set; } = 48;
    public string? Font { get; set; }
    public Rgba TextColor { get; set; } = new(60, 64, 80);
    public Rgba PlaceholderColor { get; set; } = new(150, 155, 170);
    public Rgba BoxColor { get; set; } = Rgba.White;
    public Rgba FocusColor { get; set; } = new(120, 180, 255);
    public float CornerRadius { get; set; } = 24;
    public float Padding { get; set; } = 28;

    public bool Multiline { get; set; }
    public float LineSpacing { get; set; } = 1.3f;

    public bool IsFocused { get; private set; }
    public int Caret => _caret;

    public event Action<string>? Changed;
    public event Action<string>? Submitted;
    public event Action<bool>? FocusChanged;

    public string Text
    {
        get => _text.ToString();
        set
        {
            var clean = Clean(value ?? "");
            if (clean == _text.ToString()) return;
            _text.Clear().Append(clean);
            _caret = _text.Length;
            Changed?.Invoke(clean);
        }
    }

    public void Focus() => Runtime.Ui.Focus(this);

    internal void OnFocusChanged(bool focused)
    {
        IsFocused = focused;
        if (focused) _caret = _text.Length;
        FocusChanged?.Invoke(focused);
    }

    bool IKeyFocusable.CanTakeKeyFocus => true;

    // A press in the text puts the caret between the letters nearest it, as laid out last.
    void IPressHandler.OnPointerDown(PointerEvent e) => _caret = CaretAt(e.Position);
    void IPressHandler.OnPointerUp(PointerEvent e, bool inside) { }
    void IPressHandler.OnPressCancelled(PointerEvent e) { }

    bool IWheelHandler.CanScroll => Multiline && IsActiveAndEnabled && _view.Count > _view.Fit;

    void IWheelHandler.OnWheel(float amount)
    {
        var top = (_topLine ?? _view.First) - (int)MathF.Round(amount * LinesPerWheelStep);
        _topLine = Math.Clamp(top, 0, Math.Max(0, _view.Count - _view.Fit));
    }

    protected internal override void OnDisable()
    {
        if (IsFocused) Runtime.Ui.Focus(null);
    }

    internal void HandleKeys(InputSnapshot input)
    {
        if (!IsActiveAndEnabled)
        {
            Runtime.Ui.Focus(null);
            return;
        }
        var before = _text.ToString();
        var ctrl = input.IsHeld(Key.LeftControl) || input.IsHeld(Key.RightControl);
        if (ctrl && input.WentDown(Key.V) && input.Clipboard is { } clip) Insert(Multiline ? Lines(clip) : FirstLine(clip));
        else if (input.Text.Length > 0) Insert(input.Text);
        foreach (var key in input.KeysDown)
        {
            switch (key)
            {
                case Key.Backspace when _caret > 0 && ctrl:
                    var wordStart = _caret;
                    while (wordStart > 0 && char.IsWhiteSpace(_text[wordStart - 1])) wordStart--;
                    while (wordStart > 0 && !char.IsWhiteSpace(_text[wordStart - 1])) wordStart--;
                    _text.Remove(wordStart, _caret - wordStart);
                    _caret = wordStart;
                    break;
                case Key.Backspace when _caret > 0:
                    _text.Remove(--_caret, 1);
                    break;
                case Key.Delete when _caret < _text.Length:
                    _text.Remove(_caret, 1);
                    break;
                case Key.Left: _caret = Math.Max(0, _caret - 1); break;
                case Key.Right: _caret = Math.Min(_text.Length, _caret + 1); break;
                case Key.Up when Multiline: _caret = CaretOnLine(-1); break;
                case Key.Down when Multiline: _caret = CaretOnLine(1); break;
                case Key.Home: _caret = 0; break;
                case Key.End: _caret = _text.Length; break;
                case Key.Enter when Multiline: Insert("\n"); break;
                case Key.Enter: Submitted?.Invoke(_text.ToString()); break;
            }
        }
        if (input.KeysDown.Count > 0 || input.Text.Length > 0) _topLine = null;
        var after = _text.ToString();
        if (after != before) Changed?.Invoke(after);
    }

    // The same place a line up or down, as the text was last laid out (counted in letters); past the first or last
    // line, its start or end. Before any layout the caret stays.
    private int CaretOnLine(int step)
    {
        if (_wrapped is not { } w || w.Text != _text.ToString()) return _caret;
        var lines = w.Lines;
        var at = 0;
        for (var i = 0; i < lines.Count; i++)
            if (lines[i].Start <= _caret) at = i;
        var to = at + step;
        if (to < 0) return 0;
        if (to >= lines.Count) return _text.Length;
        var column = _caret - lines[at].Start;
        var (start, length) = lines[to];
        // A wrapped line's last letter is the space it broke at: the caret goes before it, not onto the next line.
        var wrapsAfter = to + 1 < lines.Count && lines[to + 1].Start == start + length;
        return start + Math.Min(column, wrapsAfter ? Math.Max(0, length - 1) : length);
    }

    private void Insert(string typed)
    {
        var clean = Clean(typed);
        var room = Math.Max(0, MaxLength - _text.Length);
        if (clean.Length > room) clean = clean[..room];
        _text.Insert(_caret, clean);
        _caret += clean.Length;
    }

    private string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
            if (!char.IsControl(ch) || (ch == '\n' && Multiline)) sb.Append(ch);
        return sb.Length > MaxLength ? sb.ToString(0, MaxLength) : sb.ToString();
    }

    private static string Lines(string s) => s.Replace("\r\n", "\n").Replace('\r', '\n');

    private static string FirstLine(string s)
    {
        var end = s.IndexOfAny(['\r', '\n']);
        return end < 0 ? s : s[..end];
    }

    private IDrawBackend? _measurer;
    private Rect _textBox;

    private int CaretAt(Vector2 point)
    {
        if (_measurer is not { } draw) return _caret;
        var text = _text.ToString();
        int start = 0, length = text.Length;
        if (Multiline)
        {
            if (_wrapped is not { } w || w.Text != text) return _caret;
            var row = Math.Clamp(_view.First + (int)MathF.Floor((point.Y - _textBox.Y) / (Size * LineSpacing)), 0, w.Lines.Count - 1);
            (start, length) = w.Lines[row];
            // A wrapped line's last letter is the space it broke at: the caret stays before it.
            if (row + 1 < w.Lines.Count && w.Lines[row + 1].Start == start + length) length = Math.Max(0, length - 1);
        }
        var x = point.X - _textBox.X;
        var best = 0;
        var nearest = float.MaxValue;
        for (var i = 0; i <= length; i++)
        {
            var distance = MathF.Abs(draw.MeasureText(text.Substring(start, i), Font, Size).X - x);
            if (distance >= nearest) break;
            (best, nearest) = (i, distance);
        }
        return start + best;
    }

    protected internal override void Draw(IDrawBackend draw, Rect rect, float alpha)
    {
        _measurer = draw;
        if (IsFocused)
        {
            draw.FillRoundedRect(rect, CornerRadius, FocusColor.WithAlpha(alpha));
            var b = 6f;
            draw.FillRoundedRect(new Rect(rect.X + b, rect.Y + b, rect.Width - 2 * b, rect.Height - 2 * b), MathF.Max(0, CornerRadius - b), BoxColor.WithAlpha(alpha));
        }
        else draw.FillRoundedRect(rect, CornerRadius, BoxColor.WithAlpha(alpha));
        var inner = new Rect(rect.X + Padding, rect.Y, rect.Width - 2 * Padding, rect.Height);
        var text = _text.ToString();
        _textBox = Multiline ? new Rect(inner.X, rect.Y + Padding, inner.Width, rect.Height - 2 * Padding) : inner;
        if (Multiline)
        {
            DrawLines(draw, text, _textBox, alpha);
            return;
        }
        // The hint stays until the first letter: a field focused as it opens still says what it is for.
        if (text.Length == 0)
        {
            draw.DrawText(Placeholder, HintBox(inner), new TextStyle(Font, Size, PlaceholderColor.WithAlpha(alpha), TextAlign.Start));
            if (!IsFocused) return;
        }
        else draw.DrawText(text, inner, new TextStyle(Font, Size, TextColor.WithAlpha(alpha), TextAlign.Start));
        if (!IsFocused || (int)(Runtime.Time.RealTime * 2) % 2 == 1) return;
        var x = inner.X + draw.MeasureText(text[.._caret], Font, Size).X;
        draw.FillRect(new Rect(x, rect.Center.Y - Size * 0.55f, CaretWidth, Size * 1.1f), TextColor.WithAlpha(alpha));
    }

    private const float CaretWidth = 4;

    // The hint stands clear of the caret, which blinks where the first letter will go.
    private static Rect HintBox(Rect line) => new(line.X + CaretWidth * 2.5f, line.Y, line.Width - CaretWidth * 2.5f, line.Height);

    private (string Text, float Width, List<(int Start, int Length)> Lines)? _wrapped;

    private void DrawLines(IDrawBackend draw, string text, Rect box, float alpha)
    {
        var lineHeight = Size * LineSpacing;
        if (text.Length == 0)
        {
            draw.DrawText(Placeholder, HintBox(new Rect(box.X, box.Y, box.Width, lineHeight)),
                new TextStyle(Font, Size, PlaceholderColor.WithAlpha(alpha), TextAlign.Start));
            if (!IsFocused) return;
        }
        var lines = Wrap(draw, text, box.Width);
        var caretLine = 0;
        for (var i = 0; i < lines.Count; i++)
            if (lines[i].Start <= _caret) caretLine = i;
        var fit = Math.Max(1, (int)(box.Height / lineHeight));
        var first = _topLine is { } top ? Math.Clamp(top, 0, Math.Max(0, lines.Count - fit)) : Math.Max(0, caretLine - fit + 1);
        _view = (first, fit, lines.Count);
        var style = new TextStyle(Font, Size, TextColor.WithAlpha(alpha), TextAlign.Start);
        for (var i = first; i < lines.Count && i < first + fit; i++)
        {
            var (start, length) = lines[i];
            var line = new Rect(box.X, box.Y + (i - first) * lineHeight, box.Width, lineHeight);
            if (length > 0) draw.DrawText(text.Substring(start, length), line, style);
        }
        if (!IsFocused || (int)(Runtime.Time.RealTime * 2) % 2 == 1 || caretLine < first || caretLine >= first + fit) return;
        var (cs, cl) = lines[caretLine];
        var x = box.X + draw.MeasureText(text.Substring(cs, Math.Min(cl, _caret - cs)), Font, Size).X;
        var y = box.Y + (caretLine - first) * lineHeight + (lineHeight - Size * 1.1f) / 2;
        draw.FillRect(new Rect(x, y, CaretWidth, Size * 1.1f), TextColor.WithAlpha(alpha));
    }

    // Lines broken at line breaks and, to fit the width, after the last space (or anywhere in a long word);
    // remembered until the text or the width changes.
    private List<(int Start, int Length)> Wrap(IDrawBackend draw, string text, float width)
    {
        if (_wrapped is { } w && w.Text == text && w.Width == width) return w.Lines;
        var lines = new List<(int, int)>();
        var start = 0;
        var lastSpace = -1;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                lines.Add((start, i - start));
                start = i + 1;
                lastSpace = -1;
                continue;
            }
            if (text[i] == ' ') lastSpace = i;
            if (i > start && draw.MeasureText(text.Substring(start, i - start + 1), Font, Size).X > width)
            {
                var end = lastSpace >= start ? lastSpace + 1 : i;
                lines.Add((start, end - start));
                start = end;
                lastSpace = -1;
                for (var j = start; j < i; j++)
                    if (text[j] == ' ') lastSpace = j;
            }
        }
        _wrapped = (text, width, lines);
        return lines;
    }
}
