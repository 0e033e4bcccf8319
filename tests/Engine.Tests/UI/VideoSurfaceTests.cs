using System.Numerics;
using Tinyplay.Engine.UI;
using Tinyplay.Engine.Video;

namespace Tinyplay.Engine.Tests.UI;

public sealed class VideoSurfaceTests
{
    /// <summary>
    /// The player hears the box its pictures will rest in, in window pixels: also while the screen around it is
    /// closed (scaled to nothing) or popping in, since a decoder chooses its pictures' size as a video opens.
    /// </summary>
    [Theory]
    [InlineData(0f, 1920, 1080, 1000, 560)]
    [InlineData(0.9f, 1920, 1080, 1000, 560)]
    [InlineData(1f, 1280, 720, 666.6667f, 373.3333f)]
    public void Tells_the_player_the_box_at_rest_in_window_pixels(float panelScale, int windowWidth, int windowHeight, float width, float height)
    {
        var rig = new UiRig(windowWidth, windowHeight);
        var panel = rig.Box("panel", new Vector2(960, 540), new Vector2(1600, 900));
        panel.Layout.Scale = new Vector2(panelScale);
        var surface = rig.Box("video", new Vector2(800, 450), new Vector2(1000, 560), panel);
        var player = surface.AddComponent<VideoPlayer>();
        surface.AddComponent(new VideoSurface { Player = player });
        rig.Frames();
        Assert.Equal(width, player.DisplayBox.X, 3);
        Assert.Equal(height, player.DisplayBox.Y, 3);
    }
}
