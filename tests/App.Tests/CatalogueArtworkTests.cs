/*
 * Reads the catalogue from the resources in the test output folder and checks that the pictures it
 * names exist there and begin like real PNG files. The theories get record names as their data,
 * and each case looks its record up again by that name. Still pictures and flip-book frames both
 * end in AssertPng.
 */
using System.Buffers.Binary;

namespace Tinyplay.App.Tests;

/// <summary>Every picture the built-in catalogue names ships with the app, so no tile shows up empty.</summary>
public sealed class CatalogueArtworkTests
{
    private static readonly string ResourcesFolder = Path.Combine(AppContext.BaseDirectory, "Resources");

    private static MediaButtonInfo[] Records() =>
        VideoPlayerData.Parse(File.ReadAllText(Path.Combine(ResourcesFolder, "thumbnaildata.json"))).mediaButtonInfo;

    /// <summary>
    /// Single throws on a missing or repeated name, so fileDownloadName has to be unique in the
    /// catalogue.
    /// </summary>
    private static MediaButtonInfo Record(string name) => Records().Single(r => r.fileDownloadName == name);

    public static TheoryData<string> AllRecords() => new(Records().Select(r => r.fileDownloadName));

    public static TheoryData<string> AnimatedRecords() => new(Records().Where(r => r.HasAnimation).Select(r => r.fileDownloadName));

    [Theory]
    [MemberData(nameof(AllRecords))]
    public void Every_picture_a_record_names_is_a_png_among_the_resources(string name)
    {
        var record = Record(name);
        foreach (var path in new[] { record.thumbnailPath, record.thumbnailBGPath, record.downloadButtonSpritPath, record.playButtonSprite })
            AssertPng(Path.Combine(ResourcesFolder, path + ".png"));
    }

    [Theory]
    [MemberData(nameof(AnimatedRecords))]
    public void Every_flip_book_folder_holds_at_least_two_frames(string name)
    {
        var folder = Path.Combine(ResourcesFolder, Record(name).mediaAnimationSpritesPath);
        Assert.True(Directory.Exists(folder), $"no flip-book folder {folder}");
        var frames = Directory.GetFiles(folder, "*.png");
        Assert.True(frames.Length >= 2, $"{folder} holds {frames.Length} frame(s)");
        foreach (var frame in frames) AssertPng(frame);
    }

    /// <summary>Checks the signature and a header with a real size, which catches empty, truncated or placeholder files.</summary>
    private static void AssertPng(string file)
    {
        Assert.True(File.Exists(file), $"missing picture {file}");
        // 24 bytes reach just past the height: 8 of signature, 4 of chunk length, 4 of chunk type,
        // 4 of width and 4 of height.
        var head = new byte[24];
        // Without the exception at the end of the stream, a short file gives a smaller count and
        // fails as a plain assertion.
        using (var stream = File.OpenRead(file)) Assert.Equal(head.Length, stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, head[..8]);
        Assert.Equal("IHDR"u8.ToArray(), head[12..16]);
        // Width starts at byte 16 and height at byte 20, both big-endian as PNG stores them.
        Assert.True(BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)) > 0 && BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)) > 0,
            $"{file} has no size");
    }
}
