using files;
using Tinyplay.App;
using Tinyplay.Engine.Rendering;

namespace promo
{
    /// <summary>One promoted app of the maker: its name, picture addresses and store links, and its pictures once loaded.</summary>
    public sealed class PromoApp
    {
        private static string? _promoDir;

        static PromoApp()
        {
            TinyplayApp.OnReset(() => _promoDir = null);
        }

        private readonly PromoApps? _promoApps;
        public string name = "";
        public string thumbnailUrl = "";
        public string imageUrl = "";
        public string googleUrl = "";
        public string amazonUrl = "";
        public string appleUrl = "";
        private PictureResource? _thumbnail;
        private PictureResource? _image;
        private string? _fileName;

        public PromoApp(string name, string thumbnailUrl, string imageUrl, string googleUrl, string amazonUrl, string appleUrl,
            PromoApps? promoApps)
        {
            this.name = name;
            this.thumbnailUrl = thumbnailUrl;
            this.imageUrl = imageUrl;
            this.googleUrl = googleUrl;
            this.amazonUrl = amazonUrl;
            this.appleUrl = appleUrl;
            _promoApps = promoApps;
        }

        /// <summary>An empty record owned by the root object's catalogue.</summary>
        public PromoApp()
        {
            _promoApps = Master.instance.promo;
        }

        /// <summary>The "file://" URL of the cache folder, ending in "/".</summary>
        public static string promoDir => _promoDir ??= PromoApps.CacheFolderUrl();

        public PictureResource? thumbnail => _thumbnail;

        public string promoUrl => googleUrl;

        /// <summary>The base of this app's picture files in the cache (its name made safe, unique within its list).</summary>
        public string fileName
        {
            get => _fileName ?? PromoFileNames.Stem(name);
            internal set => _fileName = value;
        }

        /// <summary>The large picture: the one loaded, else read from the cache (or the built-in pictures) now.</summary>
        public PictureResource? image
        {
            get
            {
                if (_image != null) return _image;
                if ((_promoApps?.promoType ?? PromoType.DEFAULT) != PromoType.DEFAULT)
                {
                    var url = promoDir + fileName + "_image.png";
                    PromoApps.Log.Info("[promo] Loading tex " + url);
                    var bytes = Loader.LoadTexture(url);
                    _image = bytes == null ? null : PictureResource.FromPng(url, bytes);
                    return _image;
                }
                _image = FileUtils.Resources.Load<PictureResource>("promo/" + name + "/" + name + "_image");
                return _image;
            }
        }

        public void SetThumbnail(byte[] texture) => _thumbnail = PictureResource.FromPng(promoDir + fileName + "_thumbnail.png", texture);

        public void SetThumbnail(PictureResource? picture) => _thumbnail = picture;

        public void SetImage(byte[] texture) => _image = PictureResource.FromPng(promoDir + fileName + "_image.png", texture);

        public void SetImage(PictureResource? picture) => _image = picture;
    }
}
