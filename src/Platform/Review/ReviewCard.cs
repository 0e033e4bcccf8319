using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace Tinyplay.Platform.Review;

/// <summary>The colours the review card is drawn in: the app's own, so that the card sits calmly over its screen.</summary>
public sealed record ReviewCardColors(Rgba Dim, Rgba Card, Rgba Ink, Rgba Star, Rgba NotNow, Rgba Rate);

/// <summary>
/// The review card: a dimmed screen, five stars to choose a rating from, as a store's card has, and two large
/// buttons. "Not now" closes it; "Rate" asks for the stars first, then thanks and closes a moment later.
/// </summary>
public sealed class ReviewCard : SceneComponent
{
    public const string ObjectName = "ReviewCard";
    // 3:1 against the white card, so the five stars read as something to press before one is chosen.
    private static readonly Rgba Unchosen = new(143, 149, 173);

    public const string ChooseStarsText = "Choose the stars first.";
    public const string ThanksText = "Thank you!";
    /// <summary>How long the thanks stays before the card goes.</summary>
    public const double ThanksSeconds = 1.2;

    private Action? _onClosed;
    private ReviewCardColors _colors = null!;
    private readonly Label[] _stars = new Label[5];
    private Label _title = null!;
    private Label _body = null!;
    private readonly List<SceneObject> _buttons = new(2);

    /// <summary>Whether the rating was sent and the card only thanks before it goes.</summary>
    public bool Thanked { get; private set; }

    /// <summary>The stars chosen, 0 until one is pressed.</summary>
    public int Rating { get; private set; }

    public static ReviewCard Show(EngineRuntime runtime, ReviewCardColors colors, Action onClosed)
    {
        var root = runtime.CreateObject(ObjectName);
        root.KeepAcrossScenes();
        root.Layout.Fill();
        root.AddComponent<DrawingLayer>().SortOrder = 100;
        // The dim layer takes every press, so nothing behind the card reacts.
        root.AddComponent(new Image { Color = colors.Dim });
        root.AddComponent<Button>();

        var card = Box(runtime, root, "Card", Vector2.Zero, new Vector2(900, 520));
        card.AddComponent(new Image { Color = colors.Card, CornerRadius = 40 });
        var title = Text(runtime, card, "Title", new Vector2(0, -170), new Vector2(800, 80), "Enjoying Tinyplay?", 56, colors.Ink);
        var body = Text(runtime, card, "Body", new Vector2(0, -95), new Vector2(800, 60), "Tell other families on the app store.", 36, colors.Ink);
        var component = root.AddComponent(new ReviewCard { _onClosed = onClosed, _colors = colors, _title = title, _body = body });
        for (var i = 0; i < 5; i++)
        {
            var star = Box(runtime, card, "Star" + i, new Vector2((i - 2) * 120, 10), new Vector2(116, 116));
            component._stars[i] = star.AddComponent(new Label { Text = "\u2605", Size = 110, Color = Unchosen });
            var rating = i + 1;
            star.AddComponent<Button>().Clicked += _ => component.Choose(rating);
        }
        component.AddButton(runtime, card, "NotNow", new Vector2(-210, 170), "Not now", colors.NotNow, component.Close);
        component.AddButton(runtime, card, "Rate", new Vector2(210, 170), "Rate", colors.Rate, component.Rate);
        return component;
    }

    public void Choose(int rating)
    {
        if (Thanked) return;
        Rating = Math.Clamp(rating, 0, _stars.Length);
        for (var i = 0; i < _stars.Length; i++) _stars[i].Color = i < Rating ? _colors.Star : Unchosen;
    }

    public void Close()
    {
        if (!IsAlive) return;
        Object.Destroy();
        var closed = _onClosed;
        _onClosed = null;
        closed?.Invoke();
    }

    // As a store's card: nothing to send without stars; once sent, a word of thanks before it goes.
    private void Rate()
    {
        if (Thanked) return;
        if (Rating == 0)
        {
            _body.Text = ChooseStarsText;
            return;
        }
        Thanked = true;
        _title.Text = ThanksText;
        _body.Text = "";
        foreach (var button in _buttons) button.SetActive(false);
        Schedule(Close, ThanksSeconds);
    }

    private void AddButton(EngineRuntime runtime, SceneObject card, string name, Vector2 position, string label, Rgba color, Action pressed)
    {
        var obj = Box(runtime, card, name, position, new Vector2(360, 130));
        obj.AddComponent(new Image { Color = color, CornerRadius = 65 });
        obj.AddComponent<Button>().Clicked += _ => pressed();
        Text(runtime, obj, "Label", Vector2.Zero, new Vector2(340, 110), label, 44, _colors.Ink);
        _buttons.Add(obj);
    }

    private static SceneObject Box(EngineRuntime runtime, SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = runtime.CreateObject(name, parent);
        obj.Layout.At(new Vector2(0.5f, 0.5f), position, size);
        return obj;
    }

    private static Label Text(EngineRuntime runtime, SceneObject parent, string name, Vector2 position, Vector2 size, string text,
        float fontSize, Rgba color)
    {
        var obj = Box(runtime, parent, name, position, size);
        return obj.AddComponent(new Label { Text = text, Size = fontSize, Color = color });
    }
}
