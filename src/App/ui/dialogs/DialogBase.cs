using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace ui.dialogs
{
    /// <summary>The common base of the dialogs: showing makes the object visible, closing hides it and tells the manager.</summary>
    public abstract class DialogBase : SceneComponent, IDialog
    {
        public const string OPEN_STATE = "Open";

        /// <summary>The card's entrance, set by the template; entered on every showing.</summary>
        public Animator? showAnim;

        public virtual void Close()
        {
            Object.SetActive(false);
            Master.instance.dialogs?.OnDialogClosed();
            Master.instance.sounds.PlayAudio(SoundClips.CLOSE);
        }

        public virtual void Show()
        {
            Object.SetActive(true);
            if (showAnim is { IsAlive: true } anim)
            {
                // Invisible from this frame on, so no frame shows the card as it was left before its entrance runs.
                if (anim.Object.GetComponent<ControlGroup>() is { } group) group.Alpha = 0;
                anim.Play(OPEN_STATE);
            }
            Master.instance.sounds.PlayAudio(SoundClips.PLOP);
        }
    }
}
