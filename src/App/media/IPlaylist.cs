/// <summary>The media list: what choosing an item does, and which item comes next or before.</summary>
public interface IPlaylist
{
    IMedia? GetNextMedia();
    IMedia? GetPreviousMedia();

    /// <summary>The one entry point for choosing an item: a tap, the player's buttons, autoplay.</summary>
    void OnMediaClicked(IMedia media);

    void OnMediaPlayerClosed();
    void ToggleMediaAnimations(bool shouldAnimate);
    void CloseBanner();
}
