using System.Numerics;
using Raylib_cs;
using Tinyplay.Desktop.Rendering;

namespace Tinyplay.Desktop.Hosting;

/// <summary>
/// Why the app cannot start, in a small window of its own: started from a menu, with no terminal to read, a
/// grown-up otherwise saw nothing happen at all. Closed by its button, the window's close, Escape or Enter.
/// </summary>
public static class ProblemWindow
{
    private const int Width = 900;
    private const int TextSize = 30;
    private const float LineHeight = TextSize * 1.3f;
    private const int Margin = 40;

    /// <summary>Shows <paramref name="message"/> until it is closed, or for <paramref name="seconds"/> at most.</summary>
    /// <returns>False when there is no display to show it on.</returns>
    public static bool Show(string message, double? seconds = null)
    {
        if (!WindowHost.HasDisplay) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, 300, "Tinyplay");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        var font = File.Exists(FontCache.DefaultFace) ? Raylib.LoadFontEx(FontCache.DefaultFace, TextSize, null, 0) : Raylib.GetFontDefault();
        var lines = Wrap(font, message, Width - 2 * Margin);
        // As tall as the words need, the button under them.
        var height = (int)(Margin + lines.Count * LineHeight + 30 + 70 + Margin);
        Raylib.SetWindowSize(Width, height);
        var closeButton = new Rectangle(Width - Margin - 200, height - Margin - 70, 200, 70);
        var started = Raylib.GetTime();
        try
        {
            while (!Raylib.WindowShouldClose() && (seconds == null || Raylib.GetTime() - started < seconds))
            {
                // On the key's release, as a button acts: closed while still down, the key would be left down for
                // raylib in a window opened after this one.
                if (Raylib.IsKeyReleased(KeyboardKey.Escape) || Raylib.IsKeyReleased(KeyboardKey.Enter) || Raylib.IsKeyReleased(KeyboardKey.KpEnter)
                    || (Raylib.IsMouseButtonReleased(MouseButton.Left) && Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), closeButton)))
                    break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(250, 246, 238, 255));
                var y = (float)Margin;
                foreach (var line in lines)
                {
                    Raylib.DrawTextEx(font, line, new Vector2(Margin, y), TextSize, 0, new Color(50, 56, 80, 255));
                    y += LineHeight;
                }
                Raylib.DrawRectangleRounded(closeButton, 0.5f, 12, new Color(80, 120, 220, 255));
                var caption = Raylib.MeasureTextEx(font, "Close", TextSize, 0);
                Raylib.DrawTextEx(font, "Close", new Vector2(closeButton.X + (closeButton.Width - caption.X) / 2, closeButton.Y + (closeButton.Height - caption.Y) / 2),
                    TextSize, 0, Color.White);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            Raylib.CloseWindow();
        }
        return true;
    }

    // Words to lines no wider than the window's text; a long path breaks where it must.
    private static List<string> Wrap(Font font, string message, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in message.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var tried = line.Length == 0 ? word : line + " " + word;
                if (Raylib.MeasureTextEx(font, tried, TextSize, 0).X <= width || line.Length == 0 && word.Length <= 1)
                {
                    line = tried;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && Raylib.MeasureTextEx(font, line, TextSize, 0).X > width)
                {
                    var cut = line.Length - 1;
                    while (cut > 1 && Raylib.MeasureTextEx(font, line[..cut], TextSize, 0).X > width) cut--;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
