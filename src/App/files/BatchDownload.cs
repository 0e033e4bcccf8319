using System.Collections;
using Tinyplay.App;
using Tinyplay.Engine.Routines;
using Tinyplay.Engine.Time;
using Tinyplay.Engine.Web;

namespace files
{
    /// <summary>
    /// Fetches several pictures at once (web or "file://" URLs) and hands them over in URL order, or stops at the
    /// first failure. The pictures come as their encoded bytes; the caller decodes them.
    /// </summary>
    public sealed class BatchDownload
    {
        private readonly string[] _urls;
        private readonly FrameTime? _time;
        private readonly long _maxBodyBytes;
        private int _current;

        public BatchDownload(string[] urls) : this(urls, null)
        {
        }

        /// <param name="time">The frame clock for the progress pacing; the app's when absent.</param>
        /// <param name="maxBodyBytes">The largest picture accepted, in bytes (0 for no limit); a larger one fails the batch.</param>
        public BatchDownload(string[] urls, FrameTime? time, long maxBodyBytes = 0)
        {
            _urls = urls ?? Array.Empty<string>();
            _time = time;
            _maxBodyBytes = maxBodyBytes;
        }

        /// <summary>The index of the request being waited for.</summary>
        public int Current => _current;

        /// <summary>A routine for the caller to run. Every callback may be absent.</summary>
        public IEnumerator Download(Action<float>? progress, Action<byte[][]>? complete, Action<string>? error)
        {
            var requests = _urls.Select(url => new WebRequest(url) { MaxBodyBytes = _maxBodyBytes, Log = FileUtils.Log }.Send()).ToArray();
            var images = new byte[requests.Length][];
            try
            {
                for (var i = 0; i < requests.Length; i++)
                {
                    _current = i;
                    var request = requests[i];
                    if (progress != null)
                    {
                        while (!request.IsDone)
                        {
                            yield return new WaitSeconds(10 * FrameDuration());
                            progress(request.DownloadProgress);
                        }
                    }
                    else if (!request.IsDone)
                    {
                        yield return request;
                    }
                    if (request.Result != WebRequestResult.Success)
                    {
                        FileUtils.Log.Warn("[download] " + _urls[i] + " error: " + request.Error);
                        error?.Invoke(request.Error ?? "Unknown error");
                        yield break;
                    }
                    images[i] = request.Body!;
                }
            }
            finally
            {
                foreach (var request in requests)
                    if (!request.IsDone) request.Abort();
            }
            complete?.Invoke(images);
        }

        private double FrameDuration()
        {
            var time = _time ?? (TinyplayApp.IsBooted ? TinyplayApp.Runtime.Time : null);
            return time?.DeltaTime ?? 0;
        }
    }
}
