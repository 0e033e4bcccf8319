/*
 * Builds the settings page and connects it to a SettingsDialog, which keeps the behaviour while
 * this code supplies the objects. Build creates the dialog first, then lays out the tabs and two
 * panels through Tab, Panel and Row, storing the images, labels and toggles they return in the
 * dialog's fields. Presses go back to the dialog's methods. Only when the fields are filled is the
 * dialog attached, put on its settings tab and hidden.
 */
using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;
using ui.dialogs;

namespace Tinyplay.App.Scenes;

/// <summary>
/// The settings page: two tabs at the top; under "Settings" three labelled switches and the delete button,
/// under "More" the promoted app, the rating, feedback and privacy buttons and the version.
/// </summary>
public static class SettingsDialogTemplate
{
    public static readonly Vector2 Size = new(1500, 880);
    public static readonly Vector2 TabSize = new(440, 116);
    public static readonly Vector2 SwitchSize = new(220, 110);
    /// <summary>
    /// With a track 110 high, a knob of 90 leaves 10 free above and below it.
    /// </summary>
    public const float KnobSize = 90;

    public static SceneObject Build(EngineRuntime runtime, SceneObject? parent)
    {
        var root = DialogKit.Root(runtime, parent, "SettingsDialog");
        var (card, anim) = DialogKit.Card(runtime, root, Size);
        // Made before the controls because their callbacks refer to it, yet attached to the root
        // only after its fields have been filled in.
        var dialog = new SettingsDialog { showAnim = anim, privacyUrl = TinyplayApp.Settings.PrivacyPolicyUrl };
        var top = new Vector2(0.5f, 0);
        DialogKit.CloseButton(runtime, card, () => dialog.Close());

        (dialog.settings_bg, dialog.settings_label) = Tab(runtime, card, "SettingsTab", -TabSize.X / 2 - 12, "Settings", dialog.ShowSettings);
        (dialog.others_bg, dialog.others_label) = Tab(runtime, card, "OthersTab", TabSize.X / 2 + 12, "More", dialog.ShowOthers);

        var settings = Panel(runtime, card, "SettingsPanel");
        dialog.settings_panel = settings;
        (dialog.t_bgmusic, dialog.t_bgmusic_bg, dialog.t_bgmusic_c) = Row(runtime, settings, "Music", "Music", 80, dialog, dialog.ToggleBackgroundMusic);
        (dialog.t_music, dialog.t_music_bg, dialog.t_music_c) = Row(runtime, settings, "Sounds", "Sound effects", 220, dialog, dialog.ToggleMusic);
        (dialog.t_autoplay, dialog.t_autoplay_bg, dialog.t_autoplay_c) = Row(runtime, settings, "Autoplay", "Autoplay", 360, dialog, dialog.ToggleAutoplay);
        DialogKit.Button(runtime, settings, "DeleteAll", top, new Vector2(0, 560), new Vector2(620, DialogKit.ButtonHeight), "Delete all videos",
            DialogKit.Warning, dialog.ClickDeleteAllVideos);

        var others = Panel(runtime, card, "OthersPanel");
        dialog.others_panel = others;
        DialogKit.Text(runtime, others, "PromoTitle", top, new Vector2(-340, 60), new Vector2(560, 70), "More apps to play", Theme.BodySize, bold: true);
        var promo = runtime.CreateObject("Promo", others);
        promo.Layout.At(top, new Vector2(-340, 290), new Vector2(360, 360), new Vector2(0.5f, 0.5f));
        promo.AddComponent(new Image { Color = Theme.SkyLight, CornerRadius = Theme.CardRadius });
        promo.AddComponent<Button>().Clicked += _ => dialog.ClickPromo();
        var picture = runtime.CreateObject("Picture", promo);
        picture.Layout.Fill();
        // On a filled layout the size is relative to the parent, so this insets the picture by 12
        // on each side: 336 square inside the 360 promo tile.
        picture.Layout.Size = new Vector2(-24, -24);
        dialog.promo = picture.AddComponent(new Image { PreserveAspect = true, HideWithoutPicture = true });
        // The OPEN trigger makes the picture pop from 0.85 to full scale in 0.35 seconds, slightly
        // overshooting. The animator sits on the picture, so the tile behind it keeps its size.
        picture.AddComponent<Animator>()
            .AddState("Open", new Tween(TweenProperty.Scale, Vector2.One, 0.35f, Ease.OutBack, new Vector2(0.85f)))
            .WhenTrigger(SettingsDialog.OPEN, "Open");
        var wide = new Vector2(560, DialogKit.ButtonHeight);
        DialogKit.Button(runtime, others, "RateUs", top, new Vector2(330, 90), wide, "Rate us", Theme.Sun, dialog.ClickRateUs);
        DialogKit.Button(runtime, others, "Feedback", top, new Vector2(330, 250), wide, "Write to us", DialogKit.Primary, dialog.AskForFeedback);
        // The lambda reads privacyUrl at the moment of the press, so a later change to the field
        // is respected.
        DialogKit.Button(runtime, others, "Privacy", top, new Vector2(330, 410), wide, "Privacy policy", DialogKit.Secondary,
            () => dialog.ClickUrl(dialog.privacyUrl));
        dialog.version_label = DialogKit.Text(runtime, others, "Version", top, new Vector2(0, 590), new Vector2(600, 60), "", Theme.SmallSize);

        root.AddComponent(dialog);
        // Has to follow the assignments of both tabs and both panels above, so that the dialog has
        // them when it selects its first tab. The root is then returned inactive, and whoever
        // shows it must activate it.
        dialog.ShowSettings();
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The offset x is measured from the card's centre line: the callers pass 440 / 2 + 12 = 232 to
    /// either side, leaving a gap of 24 between the tabs. The button object must carry an Image,
    /// since the result is handed on without a null check.
    /// </summary>
    private static (Image Bg, Label Caption) Tab(EngineRuntime runtime, SceneObject card, string name, float x, string caption, Action onClick)
    {
        var (obj, label) = DialogKit.Button(runtime, card, name, new Vector2(0.5f, 0), new Vector2(x, 100), TabSize, caption, Theme.Off, onClick,
            Theme.HeadingSize);
        return (obj.GetComponent<Image>()!, label);
    }

    /// <summary>
    /// Covers the card except for its top 200, where the tabs are: on a card 880 high the panel is
    /// 680 high. Heights given to its children count from the panel's top, so a row at 80 lies 280
    /// below the card's top.
    /// </summary>
    private static SceneObject Panel(EngineRuntime runtime, SceneObject card, string name)
    {
        var panel = runtime.CreateObject(name, card);
        panel.Layout.Fill();
        panel.Layout.AnchorMax = new Vector2(1, 1);
        panel.Layout.AnchorMin = new Vector2(0, 0);
        // The pivot at the bottom edge makes the negative height below come off the top; a centred
        // pivot would take 100 from each end.
        panel.Layout.Pivot = new Vector2(0.5f, 1);
        panel.Layout.Size = new Vector2(0, -200);
        panel.Layout.Position = Vector2.Zero;
        return panel;
    }

    /// <summary>A caption on the left and a switch on the right; the switch's track and knob are restyled by the dialog.</summary>
    private static (Toggle Toggle, Image Track, Image Knob) Row(EngineRuntime runtime, SceneObject panel, string name, string caption, float y,
        SettingsDialog dialog, Action<Toggle> changed)
    {
        var top = new Vector2(0.5f, 0);
        DialogKit.Text(runtime, panel, name + "Label", top, new Vector2(-240, y), new Vector2(720, 100), caption, Theme.HeadingSize, bold: true,
            align: TextAlign.Start);
        var obj = runtime.CreateObject(name + "Switch", panel);
        obj.Layout.At(top, new Vector2(420, y), SwitchSize, new Vector2(0.5f, 0.5f));
        // Its own colours are transparent because the Track and Knob children are what is seen;
        // the toggle only takes the press and holds the state.
        var toggle = obj.AddComponent(new Toggle { IsOn = true, OnColor = Rgba.Transparent, OffColor = Rgba.Transparent, KnobColor = Rgba.Transparent });
        // Hands over the toggle itself instead of the event's argument, so the handler can tell
        // which switch changed and read it.
        toggle.Changed += _ => changed(toggle);
        var track = runtime.CreateObject("Track", obj);
        track.Layout.Fill();
        var trackImage = track.AddComponent(new Image { Color = dialog.check_color, CornerRadius = SwitchSize.Y / 2 });
        var knob = runtime.CreateObject("Knob", obj);
        knob.Layout.AnchorMin = new Vector2(0, 0.5f);
        knob.Layout.AnchorMax = new Vector2(1, 0.5f);
        // The anchors span the 220 wide track, so 90 - 220 = -130 gives a knob 90 wide. Its place
        // then depends on the pivot's x alone, where 0 is flush left and 1 flush right, 130
        // further on.
        knob.Layout.Size = new Vector2(KnobSize - SwitchSize.X, KnobSize);
        // Starts at the "on" place to match IsOn = true above; change both together.
        knob.Layout.Pivot = new Vector2(SettingsDialog.TOGGLE_ON_ANCHOR_X, 0.5f);
        var knobImage = knob.AddComponent(new Image { Color = Theme.Card, CornerRadius = KnobSize / 2 });
        return (toggle, trackImage, knobImage);
    }
}
