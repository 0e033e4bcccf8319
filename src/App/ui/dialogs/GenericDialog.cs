using misc;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace ui.dialogs
{
    /// <summary>A message box: a title, a text and one button or a pair; the close control only on request.</summary>
    public sealed class GenericDialog : DialogBase
    {
        public Label? head;
        public SceneObject? close;
        public Label? content;
        public SceneObject? b0;
        public SceneObject? b1;
        public SceneObject? b2;
        public Label? bt0;
        public Label? bt1;
        public Label? bt2;
        public Rgba primaryColor;
        public Rgba warningColor;
        private Action? _a0;
        private Action? _a1;
        private Action? _a2;

        /// <summary>
        /// Told once when this message goes, however it goes (a button, the back key, a change of focus, another
        /// message in its place); set after showing it.
        /// </summary>
        public Action? onClosed;

        public override void Close()
        {
            base.Close();
            Gone();
        }

        public void SetContent(string head, string content, LabelledAction[] actions, bool showClose)
        {
            Gone();
            if (this.head != null) this.head.Text = head;
            close?.SetActive(showClose);
            if (this.content != null) this.content.Text = content;
            switch (actions?.Length ?? 0)
            {
                case 2:
                    SetCaption(bt1, actions![0].label);
                    SetCaption(bt2, actions[1].label);
                    SetLook(b1, actions[0]);
                    _a1 = actions[0].action;
                    _a2 = actions[1].action;
                    b0?.SetActive(false);
                    b1?.SetActive(true);
                    b2?.SetActive(true);
                    break;
                case 1:
                    SetCaption(bt0, actions![0].label);
                    SetLook(b0, actions[0]);
                    _a0 = actions[0].action;
                    b0?.SetActive(true);
                    b1?.SetActive(false);
                    b2?.SetActive(false);
                    break;
                // Any other count leaves the buttons as they were.
            }
        }

        public void ba0() => Press(_a0);
        public void ba1() => Press(_a1);
        public void ba2() => Press(_a2);

        // A button with an action leaves closing to the action (opening another dialog closes this one).
        private void Press(Action? action)
        {
            if (action != null) action();
            else Close();
        }

        private void SetLook(SceneObject? button, LabelledAction action)
        {
            var image = button?.GetComponent<Image>();
            if (image != null) image.Color = action.destructive ? warningColor : primaryColor;
        }

        private void Gone()
        {
            var closed = onClosed;
            onClosed = null;
            closed?.Invoke();
        }

        private static void SetCaption(Label? label, string text)
        {
            if (label != null) label.Text = text;
        }
    }
}
