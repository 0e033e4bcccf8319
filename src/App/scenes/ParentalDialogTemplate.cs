/*
 * Builds the grown-up check as an inactive dialog: a hint, a large challenge text and a pad of
 * nine digit keys, all tied to one ParentalDialog component. The component exists before the
 * widgets so that the close control and keys can call it; each key passes its digit to KeyPress.
 * The challenge text starts empty and carries its own animator, which reacts to the component's
 * CORRECT and INCORRECT triggers.
 */
using System.Globalization;
using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;
using ui.dialogs;

namespace Tinyplay.App.Scenes;

/// <summary>
/// The gate: "For grown-ups", the three number words in very large dark type on white, and a keypad of
/// nine big keys laid out like a phone's.
/// </summary>
public static class ParentalDialogTemplate
{
    public const float WordsSize = 100;
    public static readonly Vector2 Size = new(1180, 1000);
    public static readonly Vector2 KeySize = new(200, 150);
    public const float KeyGap = 24;

    public static SceneObject Build(EngineRuntime runtime, SceneObject? parent)
    {
        var root = DialogKit.Root(runtime, parent, "ParentalDialog");
        var (card, anim) = DialogKit.Card(runtime, root, Size);
        var gate = new ParentalDialog { showAnim = anim };
        var top = new Vector2(0.5f, 0);
        DialogKit.Text(runtime, card, "Title", top, new Vector2(0, 96), new Vector2(Size.X - 320, 90), "For grown-ups", Theme.HeadingSize,
            bold: true);
        gate.p_hint = DialogKit.Text(runtime, card, "Hint", top, new Vector2(0, 176), new Vector2(Size.X - 160, 60), ParentalDialog.DEFAULT_HINT,
            Theme.BodySize);
        // The longest, a retry with its purpose, is a little wider than the card.
        gate.p_hint.Fit = true;
        gate.p_text = DialogKit.Text(runtime, card, "Challenge", top, new Vector2(0, 300), new Vector2(Size.X - 80, 150), "", WordsSize,
            bold: true);
        var words = gate.p_text.Object;
        gate.p_anim = words.AddComponent<Animator>();
        gate.p_anim.AddState("Correct", new Tween(TweenProperty.Scale, Vector2.One, 0.3f, Ease.OutCubic, new Vector2(1.15f)))
            .AddState("Incorrect", new Tween(TweenProperty.Slide, Vector2.Zero, 0.3f, Ease.OutBack, new Vector2(60, 0)))
            .WhenTrigger(ParentalDialog.CORRECT, "Correct")
            .WhenTrigger(ParentalDialog.INCORRECT, "Incorrect");
        DialogKit.CloseButton(runtime, card, () => gate.Close());

        var pad = runtime.CreateObject("Keys", card);
        // Three keys and two gaps each way: 648 by 498.
        var padSize = new Vector2(3 * KeySize.X + 2 * KeyGap, 3 * KeySize.Y + 2 * KeyGap);
        pad.Layout.At(new Vector2(0.5f, 1), new Vector2(0, -72), padSize, new Vector2(0.5f, 1));
        gate.keys = new Image[9];
        for (var n = 1; n <= 9; n++)
        {
            // A copy per round is needed: the loop variable is shared by the lambdas, so capturing
            // n would make every key send 10.
            var digit = n;
            var column = (n - 1) % 3;
            var row = (n - 1) / 3;
            // Key 6 has column 2 and row 1, so its centre is at 2 * 224 + 100 = 548 across and 174
            // + 75 = 249 down.
            var centre = new Vector2(column * (KeySize.X + KeyGap) + KeySize.X / 2, row * (KeySize.Y + KeyGap) + KeySize.Y / 2);
            var (key, _) = DialogKit.Button(runtime, pad, "Key" + n, Vector2.Zero, centre, KeySize,
                n.ToString(CultureInfo.InvariantCulture), gate.k_default_color, () => gate.KeyPress(digit), Theme.TitleSize);
            // Digit n is stored at index n - 1, an order that code colouring a key by its digit
            // has to follow.
            gate.keys[n - 1] = key.GetComponent<Image>()!;
        }

        root.AddComponent(gate);
        root.SetActive(false);
        return root;
    }
}
