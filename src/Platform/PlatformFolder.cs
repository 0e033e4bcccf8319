namespace Tinyplay.Platform;

/// <summary>Where the stand-ins keep their state: <c>&lt;data&gt;/.platform/</c>.</summary>
public static class PlatformFolder
{
    public static string For(string dataFolder) => Directory.CreateDirectory(Path.Combine(dataFolder, ".platform")).FullName;
}
