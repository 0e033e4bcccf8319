namespace Tinyplay.Engine.Host;

/// <summary>What the host machine does for the app: the window, the system's URL opener, leaving.</summary>
public interface IHostServices
{
    /// <summary>Hands a URL to the system's opener; false when it was refused or could not be handed over.</summary>
    bool OpenUrl(string url);
    void Quit();
    /// <summary>Hides the app without ending it (the desktop minimises its window).</summary>
    void SendToBackground();
    void SetTargetFrameRate(int framesPerSecond);
    void SetNeverSleep(bool neverSleep);
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float Dpi { get; }
    /// <summary>Whether the app fills the screen (the desktop's F11), not a window.</summary>
    bool IsFullScreen { get; }
}

/// <summary>The app-wide facts and switches of the engine, over the host's services.</summary>
public sealed class AppServices(IHostServices host, Log log, string dataFolder, string versionText, string productName = "Tinyplay")
{
    public IHostServices Host { get; } = host;
    public string VersionText { get; } = versionText;
    public string ProductName { get; } = productName;

    /// <summary>The persistent-data folder; it exists once the services are made.</summary>
    public string DataFolder { get; } = Directory.CreateDirectory(dataFolder).FullName;

    public int TargetFrameRate { get; private set; } = 60;
    public bool NeverSleep { get; private set; }
    public bool QuitRequested { get; private set; }

    public bool LogEnabled
    {
        get => log.Enabled;
        set => log.Enabled = value;
    }

    public int ScreenWidth => Host.ScreenWidth;
    public int ScreenHeight => Host.ScreenHeight;
    public float Dpi => Host.Dpi;

    public void SetTargetFrameRate(int fps)
    {
        TargetFrameRate = fps;
        Host.SetTargetFrameRate(fps);
    }

    public void SetNeverSleep(bool neverSleep)
    {
        NeverSleep = neverSleep;
        Host.SetNeverSleep(neverSleep);
    }

    public bool OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            log.Warn("refused to open an empty URL");
            return false;
        }
        return Host.OpenUrl(url);
    }

    public void Quit()
    {
        QuitRequested = true;
        Host.Quit();
    }

    public void SendToBackground() => Host.SendToBackground();
}

/// <summary>A host with no machine behind it: it records what the app asked for. Used headless and in tests.</summary>
public sealed class RecordingHostServices : IHostServices
{
    private readonly List<string> _openedUrls = new();

    public IReadOnlyList<string> OpenedUrls => _openedUrls;
    public bool QuitCalled { get; private set; }
    public int BackgroundCount { get; private set; }
    public int TargetFrameRate { get; private set; }
    public bool NeverSleep { get; private set; }
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;
    public float Dpi { get; set; } = 96;
    public bool IsFullScreen { get; set; }

    /// <summary>Whether the machine has a program for the links asked for; a refused link is not recorded.</summary>
    public bool OpensUrls { get; set; } = true;

    public bool OpenUrl(string url)
    {
        if (!OpensUrls) return false;
        _openedUrls.Add(url);
        return true;
    }

    public void Quit() => QuitCalled = true;
    public void SendToBackground() => BackgroundCount++;
    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;
    public void SetNeverSleep(bool neverSleep) => NeverSleep = neverSleep;
}
