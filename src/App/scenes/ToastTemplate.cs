using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace Tinyplay.App.Scenes;

/// <summary>
/// A short notice that slides in from the top of the screen and back out; or from the bottom, for one over the
/// dialogs, whose tabs and titles sit at the top.
/// </summary>
public static class ToastTemplate
{
    public static Toast Build(EngineRuntime runtime, SceneObject parent, string name, int sortOrder, bool fromBottom = false)
    {
        var edge = fromBottom ? 1f : 0f;
        var inwards = fromBottom ? -1f : 1f;
        // Near the bottom edge, below the lowest line of a dialog's card.
        var shown = new Vector2(0, fromBottom ? -Theme.Margin / 3 : Theme.Margin);
        var hidden = new Vector2(0, -inwards * 220);
        var obj = runtime.CreateObject(name, parent);
        // Narrow enough to leave the main screen's corner buttons and promotion picture uncovered.
        obj.Layout.At(new Vector2(0.5f, edge), hidden, new Vector2(1100, 132), new Vector2(0.5f, edge));
        obj.AddComponent<DrawingLayer>().SortOrder = sortOrder;
        var panel = runtime.CreateObject("Panel", obj);
        panel.Layout.Fill();
        panel.AddComponent(new Image { Color = Theme.Ink, CornerRadius = Theme.ButtonRadius });
        var text = runtime.CreateObject("Text", obj);
        // Inside the pill's round ends; a link from outside in a notice is drawn smaller or cut short, never past them.
        text.Layout.Fill().Size = new Vector2(-2 * Theme.Margin, 0);
        var label = text.AddComponent(new Label { Font = Theme.FontBold, Size = Theme.BodySize, Color = Rgba.White, Fit = true });
        var animator = obj.AddComponent(new Animator { RestPosition = shown });
        animator.AddState("Shown", Tween.SlideTo(Vector2.Zero, 0.35f))
            .AddState("Hidden", Tween.SlideTo(hidden - shown, 0.35f, Ease.InCubic))
            .WhenBool(Toast.SHOULD_NOT_SHOW, true, "Shown")
            .WhenBool(Toast.SHOULD_NOT_SHOW, false, "Hidden");
        return obj.AddComponent(new Toast { toasterAnim = animator, toastText = label });
    }
}
