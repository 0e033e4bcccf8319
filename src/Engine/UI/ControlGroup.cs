using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.UI;

/// <summary>
/// Fades a subtree and switches its controls on and off as one. A group that is not interactable takes
/// the presses on its subtree and hands them to nobody, so nothing below it reacts either.
/// </summary>
public sealed class ControlGroup : SceneComponent
{
    private float _alpha = 1;

    public bool Interactable { get; set; } = true;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0, 1);
    }
}
