namespace ui.dialogs
{
    /// <summary>What every dialog offers the manager.</summary>
    public interface IDialog
    {
        void Show();
    }
}
