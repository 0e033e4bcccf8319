using Tinyplay.App;
using Tinyplay.Engine.Scene;

/// <summary>
/// A scene component with exactly one live instance, kept across scene loads. Reading <see cref="instance"/>
/// makes one on a new object named after the type when none is alive; a later duplicate removes itself.
/// </summary>
public abstract class MBSingleton<T> : SceneComponent where T : MBSingleton<T>, new()
{
    protected static T? _instance;

    public static T instance
    {
        get
        {
            if (!IsLive(_instance))
            {
                var obj = TinyplayApp.Runtime.CreateObject(typeof(T).FullName!);
                obj.AddComponent<T>();
            }
            return _instance!;
        }
    }

    /// <summary>True when an instance of this launch is alive (the liveness test, not a null test).</summary>
    public static bool HasInstance => IsLive(_instance);

    protected override void OnCreate()
    {
        if (IsLive(_instance) && !ReferenceEquals(_instance, this))
        {
            Destroy();
            return;
        }
        _instance = (T)this;
        Object.KeepAcrossScenes();
    }

    private static bool IsLive(T? candidate) =>
        candidate != null && candidate.IsAlive && TinyplayApp.IsBooted && ReferenceEquals(candidate.Runtime, TinyplayApp.Runtime);
}
