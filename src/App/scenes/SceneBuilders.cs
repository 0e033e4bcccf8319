/*
 * Ties scene and template names to the methods that build them: RegisterAll hands those methods to
 * the runtime's scenes and the app's templates under their keys, while Names separately lists the
 * scenes a run may start in.
 */
using Tinyplay.Engine;

namespace Tinyplay.App.Scenes;

/// <summary>Every scene of the app, registered by name.</summary>
public static class SceneBuilders
{
    /// <summary>The scenes a run may start in; the host checks a requested scene against them before it opens a window.</summary>
    public static IReadOnlyList<string> Names { get; } = [TinyplayApp.StartScene, TinyplayApp.MainScene, GalleryScene.Name];

    /// <summary>
    /// Names is not derived from these calls: a new scene that a run may start in needs a
    /// registration here and an entry there. The Build methods are passed as delegates, not called,
    /// on these lines.
    /// </summary>
    public static void RegisterAll(EngineRuntime runtime)
    {
        runtime.Scenes.Register(TinyplayApp.StartScene, StartScene.Build);
        runtime.Scenes.Register(TinyplayApp.MainScene, RhymeScene.Build);
        TinyplayApp.Templates.Register(Playlist.TILE_TEMPLATE, MediaTileTemplate.Build);
        TinyplayApp.Templates.Register(HouseAdTemplates.LOCAL_BANNER, HouseAdTemplates.BuildBanner);
        TinyplayApp.Templates.Register(HouseAdTemplates.PANEL, HouseAdTemplates.BuildPanel);
        TinyplayApp.Templates.Register(ui.dialogs.Dialogs.GENERIC_TEMPLATE, GenericDialogTemplate.Build);
        TinyplayApp.Templates.Register(ui.dialogs.Dialogs.PARENTAL_TEMPLATE, ParentalDialogTemplate.Build);
        TinyplayApp.Templates.Register(PromoDialogTemplate.NAME, PromoDialogTemplate.Build);
        TinyplayApp.Templates.Register(ui.dialogs.Dialogs.SETTINGS_TEMPLATE, SettingsDialogTemplate.Build);
        TinyplayApp.Templates.Register(ui.dialogs.Dialogs.RATEUS_TEMPLATE, RateUsDialogTemplate.Build);
        TinyplayApp.Templates.Register(ui.dialogs.Dialogs.FEEDBACK_TEMPLATE, FeedbackDialogTemplate.Build);
        GalleryScene.Register(runtime);
    }
}
