namespace Tinyplay.Desktop.Tests;

internal static class TestPng
{
    /// <summary>The PNG file of a generated image, written into <paramref name="dir"/>; frees the image.</summary>
    public static byte[] Make(string dir, string name, Raylib_cs.Image image)
    {
        var file = Path.Combine(dir, name + ".png");
        Assert.True(Raylib_cs.Raylib.ExportImage(image, file));
        Raylib_cs.Raylib.UnloadImage(image);
        return File.ReadAllBytes(file);
    }
}
