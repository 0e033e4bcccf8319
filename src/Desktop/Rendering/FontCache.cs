using Raylib_cs;
using Tinyplay.Engine;

namespace Tinyplay.Desktop.Rendering;

/// <summary>
/// TrueType faces rasterised once per pixel size into raylib's glyph atlas, and the line breaks of wrapped
/// text, remembered so a steady screen measures nothing per frame.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const string DefaultFace = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int MaxLayouts = 4000;

    // Scripts the face also draws, rasterised only once some text needs one (a parent writing to us in Greek,
    // Cyrillic or Vietnamese); letters of no block here (Chinese, emoji) show as the face's question mark.
    private static readonly (int First, int Last)[] MoreBlocks =
    [
        (0x0180, 0x024F), // Latin Extended-B
        (0x0370, 0x03FF), // Greek
        (0x0400, 0x052F), // Cyrillic
        (0x1E00, 0x1EFF), // Latin Extended Additional
        (0x2000, 0x206F), // General Punctuation
        (0x20A0, 0x20BF), // Currency Symbols
    ];

    private readonly SortedSet<int> _codepoints = new(BuildCodepoints());
    private int[] _codepointArray = BuildCodepoints();
    private readonly bool[] _blocksTaken = new bool[MoreBlocks.Length];
    private int _blocksLeft = MoreBlocks.Length;
    // Fonts replaced by ones with more letters: the frame's queued text may still draw from them.
    private readonly List<Font> _retired = new();

    private readonly Dictionary<(string, int), Font> _fonts = new();
    private readonly Dictionary<(string Text, string Face, int Px, int Width), TextLayout> _layouts = new();

    public Log? Log { get; set; }

    /// <summary>
    /// The atlas size to draw <paramref name="px"/>-pixel text from: exact for small text, in steps of about
    /// 6 % above, so text that grows in an animation does not rasterise a face every frame.
    /// </summary>
    public static int Bucket(int px) => px <= 24 ? px : (int)MathF.Ceiling(MathF.Pow(1.06f, MathF.Ceiling(MathF.Log(px) / MathF.Log(1.06f))));

    /// <summary>The face at a size, holding the letters of <paramref name="text"/> where it has them.</summary>
    public Font Get(string? face, int px, string? text = null)
    {
        if (text != null && TakeBlocksFor(text)) RetireAll();
        face ??= DefaultFace;
        px = Math.Clamp(px, 6, 400);
        if (_fonts.TryGetValue((face, px), out var font)) return font;
        if (File.Exists(face))
        {
            font = Raylib.LoadFontEx(face, px, _codepointArray, _codepointArray.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        else
        {
            Log?.WarnOnce("font:" + face, $"font '{face}' is missing; drawing with the built-in face");
            font = Raylib.GetFontDefault();
        }
        _fonts[(face, px)] = font;
        return font;
    }

    /// <summary>
    /// The lines of <paramref name="text"/> (broken at spaces to fit <paramref name="width"/> pixels when
    /// wrapping) and their widths, remembered so a steady screen measures nothing per frame.
    /// </summary>
    public TextLayout Layout(Font font, string? face, string text, int atlasPx, float px, int width, bool wrap)
    {
        var key = (text, face ?? DefaultFace, atlasPx * 1000 + (int)(px * 10), wrap ? width : -1);
        if (_layouts.TryGetValue(key, out var cached)) return cached;
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, px, 0).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        if (_layouts.Count > MaxLayouts) _layouts.Clear();
        var result = new TextLayout(lines.ToArray(), lines.Select(l => Raylib.MeasureTextEx(font, l, px, 0).X).ToArray());
        _layouts[key] = result;
        return result;
    }

    /// <summary>Whether <paramref name="codepoint"/> is rasterised into the fonts made from now on.</summary>
    public bool Holds(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Frees the fonts replaced during the last frame; call once its text has been drawn.</summary>
    public void ReleaseRetired()
    {
        foreach (var f in _retired) Unload(f);
        _retired.Clear();
    }

    public void Dispose()
    {
        ReleaseRetired();
        foreach (var f in _fonts.Values) Unload(f);
        _fonts.Clear();
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
    }

    // Asked for every text drawn: once every block is in, there is nothing to look for.
    private bool TakeBlocksFor(string text)
    {
        if (_blocksLeft == 0) return false;
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c < MoreBlocks[0].First) continue;
            for (var b = 0; b < MoreBlocks.Length; b++)
            {
                if (_blocksTaken[b] || c < MoreBlocks[b].First || c > MoreBlocks[b].Last) continue;
                _blocksTaken[b] = true;
                _blocksLeft--;
                for (var k = MoreBlocks[b].First; k <= MoreBlocks[b].Last; k++) _codepoints.Add(k);
                added = true;
            }
        }
        if (added) _codepointArray = _codepoints.ToArray();
        return added;
    }

    // Every face is made again with the new letters as it is next asked for.
    private void RetireAll()
    {
        _retired.AddRange(_fonts.Values);
        _fonts.Clear();
        _layouts.Clear();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2665]);
        return list.ToArray();
    }
}

internal sealed record TextLayout(string[] Lines, float[] Widths);
