using Tinyplay.App;

namespace promo
{
    /// <summary>One promoted app of the maker.</summary>
    public sealed class PromoApp
    {
    }

    /// <summary>The promotion catalogue: the cached or built-in list at start, a newer list on request.</summary>
    public sealed class PromoApps
    {
        private readonly ICoroutineService _runner;

        public PromoApps(ICoroutineService runner)
        {
            _runner = runner;
        }

        /// <summary>Raised with each list that has loaded.</summary>
        public Action<PromoApp[]?>? promoLoaded;

        /// <summary>How many update checks were asked for in this launch.</summary>
        public int updateChecks { get; private set; }

        public void LoadExisting()
        {
            promoLoaded?.Invoke(Array.Empty<PromoApp>());
        }

        public void CheckForUpdate()
        {
            updateChecks++;
            TinyplayApp.Runtime.Log.Info($"promotion list update requested (runner {_runner.GetType().Name})");
        }
    }
}
