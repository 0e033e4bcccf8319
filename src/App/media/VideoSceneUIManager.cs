using Tinyplay.Engine.Scene;

/// <summary>The player screen over the media list.</summary>
public sealed class VideoSceneUIManager : SceneComponent
{
    public void OnHomeButtonClicked()
    {
    }
}
