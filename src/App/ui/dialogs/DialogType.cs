namespace ui.dialogs
{
    /// <summary>The dialogs the manager makes from their templates, one of each.</summary>
    public enum DialogType
    {
        Settings,
        Feedback,
        RateUs,
        Promo,
    }
}
