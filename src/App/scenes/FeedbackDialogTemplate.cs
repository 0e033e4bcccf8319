/*
 * Builds the object tree of the feedback dialog and wires it to one FeedbackDialog. That component
 * is created early so the button and text callbacks can capture it, but it joins the root only
 * after its animation, text field and problem label are set. Build returns the root switched off,
 * so nothing appears until it is activated.
 */
using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;
using ui.dialogs;

namespace Tinyplay.App.Scenes;

/// <summary>The feedback card: a title, a roomy multi-line text field and a "Send" button.</summary>
public static class FeedbackDialogTemplate
{
    public static readonly Vector2 Size = new(1400, 900);

    public static SceneObject Build(EngineRuntime runtime, SceneObject? parent)
    {
        var root = DialogKit.Root(runtime, parent, "FeedbackDialog");
        var (card, anim) = DialogKit.Card(runtime, root, Size);
        var dialog = new FeedbackDialog { showAnim = anim };
        var top = new Vector2(0.5f, 0);
        DialogKit.CloseButton(runtime, card, () => dialog.Close());
        DialogKit.Text(runtime, card, "Title", top, new Vector2(0, 100), new Vector2(Size.X - 320, 100), "Write to us", Theme.TitleSize, bold: true);
        var field = runtime.CreateObject("Message", card);
        field.Layout.At(top, new Vector2(0, 200), new Vector2(Size.X - 160, 380), top);
        // A soft frame around the field shows where to type.
        var frame = runtime.CreateObject("Frame", field);
        frame.Layout.Fill();
        // On a filled layout the size adds to the parent's, so 8 leaves 4 on each side, matching
        // the 4 added to the corner radius.
        frame.Layout.Size = new Vector2(8, 8);
        frame.AddComponent(new Image { Color = Theme.Off, CornerRadius = Theme.SmallRadius + 4 });
        var input = runtime.CreateObject("Input", field);
        input.Layout.Fill();
        dialog.content = input.AddComponent(new TextInput
        {
            Multiline = true,
            MaxLength = 2000,
            Size = Theme.BodySize,
            Font = Theme.Font,
            Placeholder = "Your message",
            TextColor = Theme.Ink,
            PlaceholderColor = Theme.InkSoft,
            CornerRadius = Theme.SmallRadius,
            FocusColor = Theme.Sky,
        });
        // Centred at 646 and 86 high, it covers 603 to 689, between the field's end at 580 and the
        // Send button's top at 712.
        dialog.problem = DialogKit.Text(runtime, card, "Problem", top, new Vector2(0, 646), new Vector2(Size.X - 160, 86),
            FeedbackDialog.NO_MAIL_TEXT, Theme.SmallSize, bold: true, color: Theme.WarningInk, wrap: true);
        dialog.content.Changed += _ => dialog.OnContentChanged();
        // The text is already set, so showing the problem only takes activating this object.
        dialog.problem.Object.SetActive(false);
        var bottom = new Vector2(0.5f, 1);
        DialogKit.Button(runtime, card, "Send", bottom, new Vector2(0, -DialogKit.ButtonHeight / 2 - 56), new Vector2(480, DialogKit.ButtonHeight),
            "Send", DialogKit.Primary, dialog.Submit);
        root.AddComponent(dialog);
        root.AddComponent(new FocusOnShow { field = dialog.content });
        root.SetActive(false);
        return root;
    }
}
