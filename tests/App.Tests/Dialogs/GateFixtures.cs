using Tinyplay.Engine;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Scene;
using Tinyplay.Testing;
using ui.dialogs;

namespace Tinyplay.App.Tests.Dialogs;

/// <summary>Digits drawn in a set order, so a scenario knows the gate's words.</summary>
internal sealed class ScriptedRandom(params int[] values) : Random
{
    private int _next;

    public override int Next(int minValue, int maxValue) => values[_next++ % values.Length];
}

/// <summary>A bare dialog to stand behind the gate, so gate scenarios do not hang on a real dialog's looks.</summary>
internal sealed class PlainDialog : DialogBase
{
    public const string Template = "TestPlainDialog";

    public static void Register() => TinyplayApp.Templates.Register(Template, Build);

    private static SceneObject Build(EngineRuntime runtime, SceneObject? parent)
    {
        var root = runtime.CreateObject("PlainDialog", parent);
        root.AddComponent<PlainDialog>();
        root.SetActive(false);
        return root;
    }
}

internal static class Gate
{
    public static ParentalDialog Of(AppHarness app) => app.Manager().parentalDialog!;

    /// <summary>Makes the gate's next challenges come from <paramref name="digits"/>.</summary>
    public static void Script(AppHarness app, params int[] digits)
    {
        var dialogs = app.Manager();
        if (dialogs.parentalDialog == null)
        {
            dialogs.ShowDialogBox(() => { });
            dialogs.parentalDialog!.Close();
        }
        dialogs.parentalDialog!.random = new ScriptedRandom(digits);
    }

    public static void Type(AppHarness app, params int[] digits)
    {
        foreach (var d in digits) app.PressKey(Key.Digit1 + (d - 1));
    }

    /// <summary>Reads the words on the gate and types their digits, as a grown-up does.</summary>
    public static void Pass(AppHarness app) => Assert.True(app.AnswerGate(), "no gate is shown");
}
