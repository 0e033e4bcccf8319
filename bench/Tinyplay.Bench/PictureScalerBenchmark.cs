using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Tinyplay.Desktop.Video;

namespace Tinyplay.Bench;

/// <summary>
/// One video picture from libvlc's I420 to the BGRA the window shows, scaled to the player's box (976×549 in a
/// 1280×720 window) and at its own size. A 10 s clip at 30 pictures a second takes 300 of these.
/// </summary>
[MedianColumn]
public unsafe class PictureScalerBenchmark
{
    private I420Scaler _scaler = null!;
    private I420Layout _layout;
    private byte* _source;
    private byte* _target;

    [Params("1280x720 to 976x549", "1920x1080 to 976x549", "1280x720 unscaled")]
    public string Case { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var (sw, sh, w, h) = Case switch
        {
            "1280x720 to 976x549" => (1280, 720, 976, 549),
            "1920x1080 to 976x549" => (1920, 1080, 976, 549),
            _ => (1280, 720, 1280, 720),
        };
        _layout = new I420Layout(sw, sh);
        _source = (byte*)NativeMemory.AlignedAlloc(_layout.Size, 64);
        var random = new Random(1);
        for (nuint i = 0; i < _layout.Size; i++) _source[i] = (byte)random.Next(256);
        _target = (byte*)NativeMemory.AlignedAlloc((nuint)(w * h * 4), 64);
        _scaler = new I420Scaler(sw, sh, w, h);
    }

    [Benchmark]
    public void Convert() => _scaler.Convert(_layout.Planes(_source), _target, _scaler.Width * 4);

    [GlobalCleanup]
    public void Cleanup()
    {
        NativeMemory.AlignedFree(_source);
        NativeMemory.AlignedFree(_target);
    }
}
