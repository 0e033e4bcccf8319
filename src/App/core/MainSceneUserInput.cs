using System.Numerics;

/// <summary>The main screen's input: presses go to whoever listens (the sparkle under the finger).</summary>
public sealed class MainSceneUserInput : UserInput
{
    public Action<Vector2>? onMouseDown;

    public override void OnMouseButtonDown() => onMouseDown?.Invoke(Runtime.Input.Pointer);
}
