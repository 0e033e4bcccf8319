using misc;
using Tinyplay.Engine.Scene;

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

    /// <summary>What every dialog offers the manager.</summary>
    public interface IDialog
    {
        void Show();
    }

    /// <summary>The common base of the dialogs.</summary>
    public abstract class DialogBase : SceneComponent, IDialog
    {
        public virtual void Close()
        {
            Object.SetActive(false);
            Master.instance.dialogs?.OnDialogClosed();
            Master.instance.sounds.PlayAudio(SoundClips.CLOSE);
        }

        public virtual void Show()
        {
            Object.SetActive(true);
            Master.instance.sounds.PlayAudio(SoundClips.PLOP);
        }
    }

    /// <summary>The dialog manager of the main scene; it registers itself with the root when created.</summary>
    public sealed class Dialogs : SceneComponent
    {
        public DialogBase? lastDialogOpened;
        public bool isAnyDialogOpened;

        protected override void OnCreate() => Master.instance.RegisterDialogs(this);

        /// <summary>Shows the generic message box at once.</summary>
        public void ShowGenericDialogDirect(string head, string content, LabelledAction[] actions, bool showClose)
        {
            Log.Info($"dialog '{head}' asked for; no dialogs are built yet");
        }

        /// <summary>Shows the parental gate; the dialog of <paramref name="type"/> follows when it is passed.</summary>
        public void ShowDialog(DialogType type)
        {
            Log.Info($"dialog {type} asked for; no dialogs are built yet");
        }

        public void ShowDialogDirect(DialogType type)
        {
            Log.Info($"dialog {type} asked for; no dialogs are built yet");
        }

        /// <summary>Shows the parental gate; <paramref name="callback"/> runs only when it is passed.</summary>
        public void ShowDialogBox(Action callback)
        {
            Log.Info("the parental gate was asked for; it is not built yet");
        }

        public void OnDialogClosed()
        {
            isAnyDialogOpened = false;
        }
    }
}
