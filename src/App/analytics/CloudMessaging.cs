using Tinyplay.App;

/// <summary>Push messaging: set up once analytics' dependency check has passed.</summary>
public sealed class CloudMessaging
{
    public bool hasBeenInitialized;

    /// <summary>Sets messaging up when the root object reports the platform usable.</summary>
    public void Initialize()
    {
        Master.instance.OnFirebaseInitDone += InitializeFirebase;
    }

    public void InitializeFirebase()
    {
        if (hasBeenInitialized) return;
        hasBeenInitialized = true;
        TinyplayApp.Runtime.Log.Info("messaging ready");
    }
}
