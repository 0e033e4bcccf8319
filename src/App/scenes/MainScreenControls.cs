/*
 * Lays out the main screen's top row of buttons and its pop-up notice, and ties the buttons to one
 * MainInteractables component. Build creates that component before the buttons, because their
 * handlers are bound to its methods, and attaches it to the screen object once its animator and
 * promotion image are set. RoundButton makes the three picture buttons, the promotion card is
 * assembled by hand, and BuildPopUp adds a separate notice driven by its own animator.
 */
using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;
using ui;

namespace Tinyplay.App.Scenes;

/// <summary>
/// The main screen's grown-up buttons along the top, above the tiles: settings and rate-us at the left,
/// the promotion picture and exit at the right; and the queued pop-up notice.
/// </summary>
public static class MainScreenControls
{
    public const float ButtonSize = 150;
    public const float PromoSize = 170;

    public static MainInteractables Build(EngineRuntime runtime, SceneObject obj)
    {
        var controls = new MainInteractables();
        var left = new Vector2(0, 0);
        var right = new Vector2(1, 0);
        // RoundButton takes centres, so half a button is added to the margin to keep the button's
        // edge on it.
        var y = Theme.Margin + ButtonSize / 2;
        RoundButton(runtime, obj, "Settings", left, new Vector2(Theme.Margin + ButtonSize / 2, y), "ui/settings", controls.ClickSettings);
        // One and a half buttons plus the gap from the margin puts this centre so that exactly
        // Theme.Gap lies between the two buttons.
        RoundButton(runtime, obj, "RateUs", left, new Vector2(Theme.Margin + ButtonSize * 1.5f + Theme.Gap, y), "ui/rate", controls.ClickRateUs);
        var exit = RoundButton(runtime, obj, "Exit", right, new Vector2(-Theme.Margin - ButtonSize / 2, y), "ui/exit", () =>
        {
            controls.OnExitButtonClick();
            controls.ClickQuit();
        });
        // The press animation starts from scale 0.8 and springs back to 1 in 0.3 seconds; it runs
        // when the PRESSED trigger is set on this animator.
        controls.animExit = exit.AddComponent<Animator>();
        controls.animExit.AddState("Pressed", new Tween(TweenProperty.Scale, Vector2.One, 0.3f, Ease.OutBack, new Vector2(0.8f)))
            .WhenTrigger(MainInteractables.PRESSED, "Pressed");

        // The promotion button: a white card holding the promoted app's picture, shown once a list is there.
        var promo = runtime.CreateObject("Promo", obj);
        // The card is 20 larger than the round buttons, so taking 10 off its half height lines up
        // the centres: 170 / 2 - 10 = 75 = 150 / 2. Its right edge stays Theme.Gap away from the
        // exit button.
        promo.Layout.At(right, new Vector2(-Theme.Margin - ButtonSize - Theme.Gap - PromoSize / 2, Theme.Margin + PromoSize / 2 - 10),
            new Vector2(PromoSize, PromoSize), new Vector2(0.5f, 0.5f));
        promo.AddComponent(new Image { Color = Theme.Card, CornerRadius = Theme.CardRadius });
        promo.AddComponent<Button>().Clicked += _ => controls.ClickPromo();
        var picture = runtime.CreateObject("Picture", promo);
        picture.Layout.Fill();
        // Set after Fill, a negative size shrinks the picture against its parent by Theme.Gap on
        // each axis, which leaves half a gap as a white rim on each side.
        picture.Layout.Size = new Vector2(-2 * Theme.Gap / 2, -2 * Theme.Gap / 2);
        controls.promoImage = picture.AddComponent(new Image { PreserveAspect = true, HideWithoutPicture = true, Enabled = false });
        promo.SetActive(false);

        obj.AddComponent(controls);
        BuildPopUp(runtime, obj);
        return controls;
    }

    private static SceneObject RoundButton(EngineRuntime runtime, SceneObject parent, string name, Vector2 anchor, Vector2 position,
        string picture, Action onClick)
    {
        var obj = runtime.CreateObject(name, parent);
        obj.Layout.At(anchor, position, new Vector2(ButtonSize, ButtonSize), new Vector2(0.5f, 0.5f));
        obj.AddComponent(new Image { Picture = TinyplayApp.Resources.Load<PictureResource>(picture), Color = Rgba.White, PreserveAspect = true });
        obj.AddComponent<Button>().Clicked += _ => onClick();
        return obj;
    }

    private static void BuildPopUp(EngineRuntime runtime, SceneObject parent)
    {
        var obj = runtime.CreateObject("PopUp", parent);
        obj.Layout.At(new Vector2(0.5f, 1), new Vector2(0, -Theme.BannerHeight - Theme.Margin), new Vector2(1000, 120), new Vector2(0.5f, 1));
        // The notice starts transparent and without interaction; the POP_IN trigger is what fades
        // it in, so it can stay active in the tree.
        obj.AddComponent(new ControlGroup { Alpha = 0, Interactable = false });
        var panel = runtime.CreateObject("Panel", obj);
        panel.Layout.Fill();
        panel.AddComponent(new Image { Color = Theme.Ink, CornerRadius = Theme.ButtonRadius });
        var text = runtime.CreateObject("Text", obj);
        text.Layout.Fill();
        text.AddComponent(new Label { Font = Theme.FontBold, Size = Theme.BodySize, Color = Rgba.White });
        var anim = obj.AddComponent<Animator>();
        anim.AddState(PopUp.POP_IN,
                new Tween(TweenProperty.Scale, Vector2.One, 0.35f, Ease.OutBack, new Vector2(0.6f)),
                new Tween(TweenProperty.Fade, Vector2.One, 0.2f, Ease.Linear, Vector2.Zero),
                // Holds the text on screen for a while after it has popped in.
                new Tween(TweenProperty.Slide, Vector2.Zero, 2.5f, Ease.Linear, Vector2.Zero))
            .AddState(PopUp.HIDDEN, Tween.FadeTo(0, 0.3f))
            .WhenTrigger(PopUp.POP_IN, PopUp.POP_IN);
        obj.AddComponent(new PopUp { anim = anim });
    }
}
