using Tinyplay.Engine.Scene;

namespace ui.dialogs
{
    /// <summary>The dialog manager of the main scene; it registers itself with the root when created.</summary>
    public sealed class Dialogs : SceneComponent
    {
        protected override void OnCreate() => Master.instance.RegisterDialogs(this);
    }
}
