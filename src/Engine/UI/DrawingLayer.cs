using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.UI;

/// <summary>
/// Draws its subtree as a layer of its own: layers draw in <see cref="SortOrder"/> (ties in the order
/// they are met), above the plain hierarchy at order 0. Disabling the component hides the subtree.
/// </summary>
public sealed class DrawingLayer : SceneComponent
{
    public int SortOrder { get; set; }
}
