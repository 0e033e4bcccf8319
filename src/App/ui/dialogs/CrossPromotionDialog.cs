namespace ui.dialogs
{
    /// <summary>A plain dialog for cross-promotion, with nothing of its own beyond the base.</summary>
    public sealed class CrossPromotionDialog : DialogBase
    {
    }
}
