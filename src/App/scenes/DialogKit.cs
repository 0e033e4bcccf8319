using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;
using ui.dialogs;

namespace Tinyplay.App.Scenes;

/// <summary>
/// The parts every dialog template is made of: a screen-wide root, a white card that eases in, plain dark
/// text and big rounded buttons, so the grown-up pages look alike and read at a glance.
/// </summary>
public static class DialogKit
{
    public const float ButtonHeight = 132;
    public const float CloseSize = 120;

    public static readonly Rgba Primary = Theme.Mint;
    public static readonly Rgba Secondary = Theme.Off;
    public static readonly Rgba Warning = Theme.Coral;

    /// <summary>The dialog's object, covering the screen so its card centres on it.</summary>
    public static SceneObject Root(EngineRuntime runtime, SceneObject? parent, string name)
    {
        var root = runtime.CreateObject(name, parent);
        root.Layout.Fill();
        return root;
    }

    /// <summary>A white card centred on the screen, with its entrance (a short fade and rise) ready for <see cref="DialogBase.Show"/>.</summary>
    public static (SceneObject Card, Animator Anim) Card(EngineRuntime runtime, SceneObject root, Vector2 size, Vector2? offset = null)
    {
        var card = runtime.CreateObject("Card", root);
        card.Layout.At(new Vector2(0.5f, 0.5f), offset ?? Vector2.Zero, size);
        // No drop shadow: over the dimmed screen it barely shows, and on software GL it costs a second card's fill.
        var face = runtime.CreateObject("Face", card);
        face.Layout.Fill();
        // The card takes presses that miss its controls, so they do not fall through to the overlay's owner.
        face.AddComponent(new Image { Color = Theme.Card, CornerRadius = Theme.CardRadius, RaycastTarget = true });
        card.AddComponent<ControlGroup>();
        var anim = card.AddComponent<Animator>();
        anim.UseRealTime = true;
        // It rises a little as it fades in; it does not grow, so its text keeps one size and is set once.
        anim.AddState(DialogBase.OPEN_STATE,
            new Tween(TweenProperty.Slide, Vector2.Zero, 0.28f, Ease.OutCubic, new Vector2(0, 40)),
            new Tween(TweenProperty.Fade, Vector2.One, 0.2f, Ease.Linear, Vector2.Zero));
        return (card, anim);
    }

    /// <summary>A text box centred on its point.</summary>
    public static Label Text(EngineRuntime runtime, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string text, float fontSize, bool bold = false, Rgba? color = null, bool wrap = false, TextAlign align = TextAlign.Center)
    {
        var obj = runtime.CreateObject(name, parent);
        obj.Layout.At(anchor, position, size, new Vector2(0.5f, 0.5f));
        return obj.AddComponent(new Label
        {
            Text = text,
            Font = bold ? Theme.FontBold : Theme.Font,
            Size = fontSize,
            Color = color ?? Theme.Ink,
            Wrap = wrap,
            Horizontal = align,
        });
    }

    /// <summary>A rounded button, centred on its point with a bold caption; its click calls <paramref name="onClick"/>.</summary>
    public static (SceneObject Object, Label Caption) Button(EngineRuntime runtime, SceneObject parent, string name, Vector2 anchor,
        Vector2 position, Vector2 size, string caption, Rgba color, Action? onClick, float fontSize = Theme.BodySize)
    {
        var obj = runtime.CreateObject(name, parent);
        obj.Layout.At(anchor, position, size, new Vector2(0.5f, 0.5f));
        obj.AddComponent(new Image { Color = color, CornerRadius = MathF.Min(size.Y / 2, Theme.ButtonRadius) });
        var button = obj.AddComponent<Button>();
        if (onClick != null) button.Clicked += _ => onClick();
        var label = Text(runtime, obj, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(24, 8), caption, fontSize, bold: true);
        return (obj, label);
    }

    /// <summary>The round close control at the card's top-right corner.</summary>
    public static SceneObject CloseButton(EngineRuntime runtime, SceneObject card, Action onClick)
    {
        var (obj, _) = Button(runtime, card, "Close", new Vector2(1, 0), new Vector2(-CloseSize / 2 - 20, CloseSize / 2 + 20),
            new Vector2(CloseSize, CloseSize), "X", Secondary, onClick, Theme.HeadingSize);
        return obj;
    }
}
