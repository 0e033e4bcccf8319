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

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<(string, int), Font> _fonts = new();
    private readonly Dictionary<(string Text, string Face, int Px, int Width), TextLayout> _layouts = new();

    public Log? Log { get; set; }

    /// <summary>
    /// The atlas size to draw <paramref name="px"/>-pixel text from: exact for small text, in steps of about
    /// 6 % above, so text that grows in an animation does not rasterise a face every frame.
    /// </summary>
    public static int Bucket(int px) => px <= 24 ? px : (int)MathF.Ceiling(MathF.Pow(1.06f, MathF.Ceiling(MathF.Log(px) / MathF.Log(1.06f))));

    public Font Get(string? face, int px)
    {
        face ??= DefaultFace;
        px = Math.Clamp(px, 6, 400);
        if (_fonts.TryGetValue((face, px), out var font)) return font;
        if (File.Exists(face))
        {
            font = Raylib.LoadFontEx(face, px, Codepoints, Codepoints.Length);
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

    public void Dispose()
    {
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != defaultId) Raylib.UnloadFont(f);
        _fonts.Clear();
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
