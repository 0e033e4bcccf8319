using Tinyplay.App;
using Tinyplay.Engine.Scene;

/// <summary>A second start-up component that repeats the root's first settings.</summary>
public sealed class MyLogin : SceneComponent
{
    protected override void OnCreate()
    {
        TinyplayApp.Services.LogEnabled = TinyplayApp.KeepLogOn;
        TinyplayApp.Services.SetNeverSleep(true);
        TinyplayApp.Services.SetTargetFrameRate(60);
        AppGlobalConst.Initialize();
    }
}
