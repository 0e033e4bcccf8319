namespace promo
{
    /// <summary>Where the current promotion list came from.</summary>
    public enum PromoType
    {
        DEFAULT,
        CACHED,
        FRESH,
    }
}
