using Tinyplay.Engine.Scene;
using Tinyplay.Testing;
using ui.dialogs;

namespace Tinyplay.App.Tests.Dialogs;

/// <summary>What the dialog scenarios look at: the manager, the sounds since a mark, the words on screen.</summary>
internal static class DialogScenario
{
    public static ui.dialogs.Dialogs Manager(this AppHarness app) => app.Find<ui.dialogs.Dialogs>();

    /// <summary>The effects started after <paramref name="mark"/> entries of the audio history, in order (music left out).</summary>
    public static string[] SoundsSince(this AppHarness app, int mark) =>
        app.Audio.History.Skip(mark).Where(r => r.Clip != "BG").Select(r => r.Clip).ToArray();

    public static bool Shows(this AppHarness app, string text) => app.Screen.FindText(text) != null;

    public static bool IsVisible(this DialogBase dialog) => dialog.IsAlive && dialog.Object.ActiveInHierarchy;

    /// <summary>Taps the control of a dialog found by its object path under the dialog's root.</summary>
    public static void TapIn(this AppHarness app, DialogBase dialog, string path)
    {
        var target = dialog.Object.Find(path) ?? throw new InvalidOperationException($"no '{path}' in {dialog}");
        app.Tap(target);
    }

    public static SceneObject Part(this DialogBase dialog, string path) =>
        dialog.Object.Find(path) ?? throw new InvalidOperationException($"no '{path}' in {dialog}");
}
