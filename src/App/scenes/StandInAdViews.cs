using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;
using Tinyplay.Platform.Ads;

namespace Tinyplay.App.Scenes;

/// <summary>
/// How the stand-in ad SDKs look in the window: a banner strip at the bottom (or top) edge and a full-screen
/// interstitial with a close control, each marked "Ad" and naming the network and unit it stands for. They live
/// in their own layers above the app and, like the SDKs' views, survive scene loads.
/// </summary>
public sealed class StandInAdViews(EngineRuntime runtime) : IAdViews
{
    // Under the dialogs: a grown-up's gate or question is never covered by an ad.
    public const int BannerLayer = Tinyplay.App.Scenes.DialogLayer.SortOrder - 10;
    public const int InterstitialLayer = 1000;
    public const string BannerPrefix = "AdBanner:";
    public const string InterstitialPrefix = "AdInterstitial:";
    public const string CloseName = "Close";

    private static readonly Rgba BannerInk = Rgba.FromHex("#2E3350");
    private static readonly Rgba BannerFace = Rgba.FromHex("#FFF6D9");
    private static readonly Rgba AdTag = Rgba.FromHex("#F2B400");

    // The scale of the app's default 1280×720 window. A banner is sized as it is there, whatever the window is when
    // it comes, and then scales with the rest of the screen: sized by the window of the moment, one that came in a
    // small window stayed too large once the window grew, and one that came full screen too small.
    private const float BannerReferenceScale = 1280f / 1920f;

    public IAdBannerView CreateBanner(string network, string unit, float widthPixels, float heightPixels, bool top)
    {
        const float scale = BannerReferenceScale;
        var size = new Vector2(
            Math.Clamp(widthPixels / scale, 320, DesignViewport.DesignSize.X),
            Math.Clamp(heightPixels / scale, 80, Theme.BannerHeight));
        var root = runtime.CreateObject(BannerPrefix + network);
        root.KeepAcrossScenes();
        root.AddComponent<DrawingLayer>().SortOrder = BannerLayer;
        root.AddComponent(new Image { Color = BannerFace });
        var mark = AddAdMark(runtime, root, new Vector2(Theme.Gap, 0), size.Y - 24);
        // The text takes the room right of the mark.
        var left = Theme.Gap * 2 + mark.Layout.Size.X;
        var text = runtime.CreateObject("Text", root);
        text.Layout.Fill();
        text.Layout.Position = new Vector2(left / 2, 0);
        text.Layout.Size = new Vector2(-left - Theme.Gap, 0);
        text.AddComponent(new Label
        {
            Text = $"Test ad · {network} · {unit}",
            Font = Theme.FontBold,
            Size = MathF.Min(Theme.SmallSize, size.Y * 0.45f),
            Color = BannerInk,
            Fit = true,
        });
        var view = new BannerViewObject(root, size);
        view.SetTop(top);
        view.SetVisible(false);
        return view;
    }

    public void ShowInterstitial(string network, string unit, Action onClosed)
    {
        var root = runtime.CreateObject(InterstitialPrefix + network);
        root.KeepAcrossScenes();
        root.Layout.Fill();
        root.AddComponent<DrawingLayer>().SortOrder = InterstitialLayer;
        root.AddComponent(new Image { Color = Theme.Bar });
        // The cover takes every press, so nothing of the app behind it reacts.
        root.AddComponent<Button>();

        var card = runtime.CreateObject("Card", root);
        card.Layout.At(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(1280, 680));
        card.AddComponent(new Image { Color = BannerFace, CornerRadius = Theme.CardRadius });
        AddAdMark(runtime, card, new Vector2(Theme.Margin, Theme.Margin + 40), 80, anchor: Vector2.Zero);
        Text(card, "Title", new Vector2(0, -90), new Vector2(1180, 120), "Test ad", Theme.TitleSize);
        Text(card, "Network", new Vector2(0, 40), new Vector2(1180, 80), network, Theme.HeadingSize);
        Text(card, "Unit", new Vector2(0, 140), new Vector2(1180, 70), unit, Theme.SmallSize);

        var close = runtime.CreateObject(CloseName, root);
        close.Layout.At(new Vector2(1, 0), new Vector2(-Theme.Margin, Theme.Margin), new Vector2(220, Theme.MinTouch), new Vector2(1, 0));
        close.AddComponent(new Image { Color = Rgba.White, CornerRadius = Theme.ButtonRadius });
        var closed = false;
        void Close()
        {
            if (closed) return;
            closed = true;
            root.Destroy();
            onClosed();
        }
        close.AddComponent<Button>().Clicked += _ => Close();
        root.AddComponent(new BackKeyCloses { onBack = Close });
        var label = runtime.CreateObject("Label", close);
        label.Layout.Fill();
        label.AddComponent(new Label { Text = "Close", Font = Theme.FontBold, Size = Theme.BodySize, Color = BannerInk });

        void Text(SceneObject parent, string name, Vector2 position, Vector2 size, string value, float fontSize)
        {
            var obj = runtime.CreateObject(name, parent);
            obj.Layout.At(new Vector2(0.5f, 0.5f), position, size);
            obj.AddComponent(new Label { Text = value, Font = Theme.FontBold, Size = fontSize, Color = BannerInk });
        }
    }

    /// <summary>The yellow "Ad" tag every ad carries, at the left of its parent.</summary>
    public static SceneObject AddAdMark(EngineRuntime runtime, SceneObject parent, Vector2 position, float height, Vector2? anchor = null)
    {
        var mark = runtime.CreateObject("AdMark", parent);
        var at = anchor ?? new Vector2(0, 0.5f);
        mark.Layout.At(at, position, new Vector2(height * 1.3f, height), new Vector2(0, 0.5f));
        mark.AddComponent(new Image { Color = AdTag, CornerRadius = height * 0.25f });
        var text = runtime.CreateObject("Text", mark);
        text.Layout.Fill();
        text.AddComponent(new Label { Text = "Ad", Font = Theme.FontBold, Size = height * 0.55f, Color = BannerInk });
        return mark;
    }

    private sealed class BannerViewObject(SceneObject root, Vector2 size) : IAdBannerView
    {
        private bool _visible;
        private bool _loaded;

        public bool IsAlive => root.IsAlive;

        public void SetVisible(bool visible)
        {
            _visible = visible;
            Apply();
        }

        public void SetLoaded(bool loaded)
        {
            _loaded = loaded;
            Apply();
        }

        public void SetTop(bool top) =>
            root.Layout.At(new Vector2(0.5f, top ? 0 : 1), Vector2.Zero, size, new Vector2(0.5f, top ? 0 : 1));

        public void Destroy() => root.Destroy();

        private void Apply() => root.SetActive(_visible && _loaded);
    }
}

/// <summary>
/// The back key closes a full-screen ad, as it does on the phone; the app behind does not see it. A dialog asked
/// over the ad (the gate before its store page) is nearer the grown-up, so it is closed first.
/// </summary>
public sealed class BackKeyCloses : SceneComponent
{
    public Action? onBack;

    protected override void OnUpdate()
    {
        if (!Runtime.Input.WentDown(Tinyplay.Engine.Input.Key.Escape)) return;
        if (Master.HasInstance && Master.instance.dialogs is { isAnyDialogOpened: true, lastDialogOpened: { IsAlive: true } open })
        {
            open.Close();
            return;
        }
        onBack?.Invoke();
    }
}
