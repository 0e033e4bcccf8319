using promo;
using Tinyplay.App;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace ui.dialogs
{
    /// <summary>
    /// The large pictures of the maker's other apps in a scrolling row; a press on one opens that app's store page
    /// once a grown-up has passed the gate. The first showing, and the first after a new list, loads the pictures
    /// behind a progress panel.
    /// </summary>
    public sealed class PromoDialog : DialogBase
    {
        public SceneObject? promoContainer;
        /// <summary>Makes one app's picture under the container; the picture's object carries its button.</summary>
        public Func<SceneObject, Image>? promo_image_template;
        public SceneObject? promoLoading;
        public Label? promoLoadingText;
        public Slider? promoLoadingSlider;
        /// <summary>The row the container scrolls in, set back to its start when the pictures are made again.</summary>
        public ScrollView? promoScroll;
        /// <summary>Shown instead of the row when the list has no apps.</summary>
        public SceneObject? promoEmpty;

        private PromoApps? _promo;
        private Image[] _promoImages = Array.Empty<Image>();
        private bool _promoResetRequired = true;

        public IReadOnlyList<Image> promoImages => _promoImages;
        public bool promoResetRequired => _promoResetRequired;

        public override void Show()
        {
            if (_promo == null) InitPromo();
            if (_promoResetRequired && _promo != null)
            {
                var promo = _promo;
                promoLoading?.SetActive(true);
                promoEmpty?.SetActive(false);
                PromoImageLoadingProgress(0);
                promo.LoadImages(PromoImageLoadingProgress,
                    () =>
                    {
                        ResetPromo(promo.apps);
                        promoLoading?.SetActive(false);
                    },
                    _ =>
                    {
                        Log.Warn("[promo] Failed load promo images.");
                        Close();
                    });
            }
            base.Show();
        }

        private void InitPromo()
        {
            _promo = Master.instance.promo;
            if (_promo != null) _promo.promoLoaded += PromoLoaded;
        }

        private void PromoLoaded(PromoApp[]? apps) => _promoResetRequired = true;

        public void ResetPromo(PromoApp[] apps)
        {
            foreach (var old in _promoImages)
                if (old.IsAlive) old.Object.Destroy();
            _promoImages = Array.Empty<Image>();
            if (promoContainer == null || promo_image_template == null) return;
            var images = new Image[apps.Length];
            for (var i = 0; i < apps.Length; i++)
            {
                var app = apps[i];
                var image = promo_image_template(promoContainer);
                image.Picture = app.image;
                image.Object.Name = "App" + i;
                if (image.Object.GetComponentInChildren<Label>() is { } name) name.Text = app.name;
                if (image.Object.GetComponent<Button>() is { } button)
                {
                    var url = app.googleUrl;
                    button.Clicked += _ => AskThenClickApp(url);
                }
                images[i] = image;
            }
            _promoImages = images;
            FitRow(images);
            promoEmpty?.SetActive(apps.Length == 0);
            _promoResetRequired = false;
        }

        // The old pictures stay among the container's children until the end of the frame, so the row is measured
        // from the new ones: as wide as they reach, with the margin of the first at the end too.
        private void FitRow(Image[] images)
        {
            if (promoScroll?.Content is not { } content) return;
            var left = images.Length == 0 ? 0 : images.Min(i => i.Object.Layout.Position.X - i.Object.Layout.Size.X * i.Object.Layout.Pivot.X);
            var right = images.Length == 0 ? 0 : images.Max(i => i.Object.Layout.Position.X + i.Object.Layout.Size.X * (1 - i.Object.Layout.Pivot.X));
            content.Layout.Size = content.Layout.Size with { X = right + left };
            promoScroll.NormalizedPosition = 0;
        }

        public void ClickApp(string url) => Dialogs.OpenLinkFromDialog(url);

        // A child can open this dialog, so the way out of the app to a store waits for a grown-up.
        private void AskThenClickApp(string url) => Master.instance.dialogs?.ShowDialogBox(() => ClickApp(url), "open the store");

        private void PromoImageLoadingProgress(float progress)
        {
            if (promoLoadingSlider != null) promoLoadingSlider.SetWithoutNotify(progress);
            if (promoLoadingText != null) promoLoadingText.Text = $"Loading… {MathF.Round(Math.Clamp(progress, 0, 1) * 100):0} %";
        }

        protected override void OnDestroyed()
        {
            if (_promo != null) _promo.promoLoaded -= PromoLoaded;
        }
    }
}
