using Tinyplay.Engine;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;
using ui.dialogs;

namespace Tinyplay.App.Scenes;

/// <summary>The dialog manager's object: a layer above the main screen with the dimming overlay that the dialogs open over.</summary>
public static class DialogLayer
{
    public const int SortOrder = 50;

    public static Dialogs Build(EngineRuntime runtime, SceneObject canvas)
    {
        var obj = runtime.CreateObject("Dialogs", canvas);
        obj.Layout.Fill();
        obj.AddComponent<DrawingLayer>().SortOrder = SortOrder;
        var shade = runtime.CreateObject("Overlay", obj);
        shade.Layout.Fill();
        // It takes every press while on, so nothing behind a dialog reacts.
        var overlay = shade.AddComponent(new Image { Color = Theme.Dim, RaycastTarget = true });
        overlay.Enabled = false;
        var notice = ToastTemplate.Build(runtime, canvas, "DialogNotice", SortOrder + 10, fromBottom: true);
        return obj.AddComponent(new Dialogs { overlay = overlay, notice = notice });
    }
}
