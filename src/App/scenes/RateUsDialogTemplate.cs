using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;
using ui.dialogs;

namespace Tinyplay.App.Scenes;

/// <summary>The rate-us card: a question, a row of stars, and "Rate us" beside "Write to us".</summary>
public static class RateUsDialogTemplate
{
    public static readonly Vector2 Size = new(1300, 700);

    public static SceneObject Build(EngineRuntime runtime, SceneObject? parent)
    {
        var root = DialogKit.Root(runtime, parent, "RateUsDialog");
        var (card, anim) = DialogKit.Card(runtime, root, Size);
        var dialog = new RateUsDialog { showAnim = anim };
        var top = new Vector2(0.5f, 0);
        DialogKit.CloseButton(runtime, card, () => dialog.Close());
        DialogKit.Text(runtime, card, "Title", top, new Vector2(0, 110), new Vector2(Size.X - 320, 100), $"Do you like {TinyplayApp.Services.ProductName}?", Theme.TitleSize,
            bold: true);
        var stars = DialogKit.Text(runtime, card, "Stars", top, new Vector2(0, 250), new Vector2(Size.X - 160, 110), "\u2605 \u2605 \u2605 \u2605 \u2605",
            Theme.TitleSize + 20, color: Theme.Sun);
        // Stars look like something to press: a press on them rates, as "Rate us" does, rather than seeming to
        // have sent a rating that went nowhere.
        stars.Object.AddComponent<Button>().Clicked += _ => dialog.RateUs();
        DialogKit.Text(runtime, card, "Body", top, new Vector2(0, 370), new Vector2(Size.X - 160, 80), "A rating helps other families find us.",
            Theme.BodySize);
        var bottom = new Vector2(0.5f, 1);
        var y = -DialogKit.ButtonHeight / 2 - 64;
        var size = new Vector2(440, DialogKit.ButtonHeight);
        DialogKit.Button(runtime, card, "Rate", bottom, new Vector2(-250, y), size, "Rate us", Theme.Sun, dialog.RateUs);
        DialogKit.Button(runtime, card, "Feedback", bottom, new Vector2(250, y), size, "Write to us", DialogKit.Primary, dialog.Feedback);
        root.AddComponent(dialog);
        root.SetActive(false);
        return root;
    }
}
