using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace ui.dialogs
{
    /// <summary>Gives its text field the keyboard whenever the dialog shows, so typing goes there and not to the shortcuts.</summary>
    public sealed class FocusOnShow : SceneComponent
    {
        public TextInput? field;

        protected override void OnEnable()
        {
            if (field is { IsAlive: true }) Runtime.Ui.Focus(field);
        }
    }
}
