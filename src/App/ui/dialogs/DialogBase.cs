using System.Numerics;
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
                // Start from the entrance's first pose at once, so no frame shows the card as it was left.
                anim.Object.Layout.Scale = new Vector2(OPEN_FROM_SCALE);
                anim.Play(OPEN_STATE);
            }
            Master.instance.sounds.PlayAudio(SoundClips.PLOP);
        }

        public const float OPEN_FROM_SCALE = 0.9f;
    }
}
