/*
 * Builds the message dialog as an inactive object tree: a dimensioned card with heading, body
 * text, close control and three buttons, wired to one GenericDialog component. The component is
 * created first so that the buttons' callbacks can capture it, and its fields are filled as the
 * widgets are made. The callbacks read ba0, ba1 and ba2 at press time, so whoever shows the dialog
 * can set those actions after Build has returned.
 */
using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Scene;
using ui.dialogs;

namespace Tinyplay.App.Scenes;

/// <summary>The message box: title, text, one wide button or a pair side by side, and a close control.</summary>
public static class GenericDialogTemplate
{
    public static readonly Vector2 Size = new(1160, 640);

    public static SceneObject Build(EngineRuntime runtime, SceneObject? parent)
    {
        var root = DialogKit.Root(runtime, parent, "GenericDialog");
        var (card, anim) = DialogKit.Card(runtime, root, Size);
        var dialog = new GenericDialog { showAnim = anim, primaryColor = DialogKit.Primary, warningColor = DialogKit.Warning };
        var top = new Vector2(0.5f, 0);
        dialog.head = DialogKit.Text(runtime, card, "Head", top, new Vector2(0, 110), new Vector2(Size.X - 320, 110), "",
            Theme.TitleSize, bold: true);
        dialog.content = DialogKit.Text(runtime, card, "Content", top, new Vector2(0, 300), new Vector2(Size.X - 160, 200), "",
            Theme.BodySize, wrap: true);
        dialog.close = DialogKit.CloseButton(runtime, card, () => dialog.Close());

        var bottom = new Vector2(0.5f, 1);
        var wide = new Vector2(480, DialogKit.ButtonHeight);
        // With centres at -250 and 250, the pair spans -470 to -30 and 30 to 470, leaving a gap of
        // 60.
        var pair = new Vector2(440, DialogKit.ButtonHeight);
        var y = -DialogKit.ButtonHeight / 2 - 56;
        (dialog.b0, dialog.bt0) = DialogKit.Button(runtime, card, "B0", bottom, new Vector2(0, y), wide, "OK", DialogKit.Primary, () => dialog.ba0());
        (dialog.b1, dialog.bt1) = DialogKit.Button(runtime, card, "B1", bottom, new Vector2(-250, y), pair, "", DialogKit.Primary, () => dialog.ba1());
        (dialog.b2, dialog.bt2) = DialogKit.Button(runtime, card, "B2", bottom, new Vector2(250, y), pair, "", DialogKit.Secondary, () => dialog.ba2());
        dialog.b1.SetActive(false);
        dialog.b2.SetActive(false);

        root.AddComponent(dialog);
        root.SetActive(false);
        return root;
    }
}
