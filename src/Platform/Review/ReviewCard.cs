using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace Tinyplay.Platform.Review;

/// <summary>The review card: a dimmed screen, five stars and two large buttons that both close it.</summary>
public sealed class ReviewCard : SceneComponent
{
    public const string ObjectName = "ReviewCard";
    private static readonly Rgba Ink = new(59, 66, 102);
    private static readonly Rgba Star = new(255, 200, 60);

    private Action? _onClosed;

    public static ReviewCard Show(EngineRuntime runtime, Action onClosed)
    {
        var root = runtime.CreateObject(ObjectName);
        root.KeepAcrossScenes();
        root.Layout.Fill();
        root.AddComponent<DrawingLayer>().SortOrder = 100;
        // The dim layer takes every press, so nothing behind the card reacts.
        root.AddComponent(new Image { Color = new Rgba(30, 34, 52, 150) });
        root.AddComponent<Button>();

        var card = Box(runtime, root, "Card", Vector2.Zero, new Vector2(900, 520));
        card.AddComponent(new Image { Color = Rgba.White, CornerRadius = 40 });
        Text(runtime, card, "Title", new Vector2(0, -170), new Vector2(800, 80), "Enjoying Tinyplay?", 56);
        Text(runtime, card, "Body", new Vector2(0, -95), new Vector2(800, 60), "Tell other families on the app store.", 36);
        for (var i = 0; i < 5; i++)
        {
            var star = Box(runtime, card, "Star" + i, new Vector2((i - 2) * 120, 10), new Vector2(96, 96));
            star.AddComponent(new Image { Color = Star, CornerRadius = 48 });
        }
        var component = root.AddComponent(new ReviewCard { _onClosed = onClosed });
        component.AddButton(runtime, card, "NotNow", new Vector2(-210, 170), "Not now", new Rgba(213, 218, 230));
        component.AddButton(runtime, card, "Rate", new Vector2(210, 170), "Rate", new Rgba(134, 221, 176));
        return component;
    }

    public void Close()
    {
        if (!IsAlive) return;
        Object.Destroy();
        var closed = _onClosed;
        _onClosed = null;
        closed?.Invoke();
    }

    private void AddButton(EngineRuntime runtime, SceneObject card, string name, Vector2 position, string label, Rgba color)
    {
        var obj = Box(runtime, card, name, position, new Vector2(360, 130));
        obj.AddComponent(new Image { Color = color, CornerRadius = 65 });
        obj.AddComponent<Button>().Clicked += _ => Close();
        Text(runtime, obj, "Label", Vector2.Zero, new Vector2(340, 110), label, 44);
    }

    private static SceneObject Box(EngineRuntime runtime, SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = runtime.CreateObject(name, parent);
        obj.Layout.At(new Vector2(0.5f, 0.5f), position, size);
        return obj;
    }

    private static void Text(EngineRuntime runtime, SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize)
    {
        var obj = Box(runtime, parent, name, position, size);
        obj.AddComponent(new Label { Text = text, Size = fontSize, Color = Ink });
    }
}
