using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace Tinyplay.App.Scenes;

/// <summary>A short notice that slides down from the top of the screen and back up.</summary>
public static class ToastTemplate
{
    public static Toast Build(EngineRuntime runtime, SceneObject parent, string name, int sortOrder)
    {
        var shown = new Vector2(0, Theme.Margin);
        var hidden = new Vector2(0, -220);
        var obj = runtime.CreateObject(name, parent);
        obj.Layout.At(new Vector2(0.5f, 0), hidden, new Vector2(1240, 132), new Vector2(0.5f, 0));
        obj.AddComponent<DrawingLayer>().SortOrder = sortOrder;
        var panel = runtime.CreateObject("Panel", obj);
        panel.Layout.Fill();
        panel.AddComponent(new Image { Color = Theme.Ink, CornerRadius = Theme.ButtonRadius });
        var text = runtime.CreateObject("Text", obj);
        text.Layout.Fill();
        var label = text.AddComponent(new Label { Font = Theme.FontBold, Size = Theme.BodySize, Color = Rgba.White });
        var animator = obj.AddComponent(new Animator { RestPosition = shown });
        animator.AddState("Shown", Tween.SlideTo(Vector2.Zero, 0.35f))
            .AddState("Hidden", Tween.SlideTo(hidden - shown, 0.35f, Ease.InCubic))
            .WhenBool(Toast.SHOULD_NOT_SHOW, true, "Shown")
            .WhenBool(Toast.SHOULD_NOT_SHOW, false, "Hidden");
        return obj.AddComponent(new Toast { toasterAnim = animator, toastText = label });
    }
}
