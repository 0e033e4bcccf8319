using System.Collections;
using Tinyplay.Engine.Routines;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Testing;

/// <summary>A routine runner on a scene object, for driving the download service without the app's root.</summary>
public sealed class RoutineRunner : SceneComponent, ICoroutineService
{
    public RoutineHandle StartCoroutine(IEnumerator routine) => StartRoutine(routine);
    public void StopCoroutine(RoutineHandle? routine) => StopRoutine(routine);
}

/// <summary>A media item known only by its name: the video lives at "/name.mp4" and is never on the device.</summary>
public sealed class NamedMedia(string name) : IMedia
{
    public string GetMediaName() => name;
    public MediaStatus GetMediaStatus() => MediaStatus.DOWNLOAD;
    public void SetMediaStatus(MediaStatus status) { }
    public string GetVideoDownloadableUrl() => "/" + name + ".mp4";
    public void OnVideoDownloadComplete() { }
    public void OnVideoDownloadFailed() { }
    public void DownloadProgress(float progressCompleted) { }
    public void ToggleAnimationState(bool shouldStartAnim) { }
    public string GetMediaDownlaodedName() => name;
    public string GetMediaExtension() => ".mp4";
    public Tinyplay.Engine.Rendering.PictureResource? GetSprite() => null;
    public void StartUpAnimation(Tinyplay.Engine.UI.SparkleBurst? particleSystem, bool showFastAnim) { }
}
