/*
 * Checks colour codes, the JSON of the media catalogue, the deletion of the video folder and the
 * loading of local files, without starting the app. The constructor points the statics of
 * FileUtils at a fresh temporary folder, at a log that appends to _log, and at a resource store
 * over the Resources folder beside the test assembly. The tests then call the parsers and
 * FileUtils directly, and compare both the results and the collected log lines. As those statics
 * are shared by the whole process, the class joins the collection that runs without parallel
 * neighbours.
 */
using System.Numerics;
using files;
using Tinyplay.Engine;
using Tinyplay.Engine.Resources;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Downloads;

[Collection(FileUtilsCollection.Name)]
public sealed class CatalogueTests : IDisposable
{
    private static readonly string ResourcesFolder = Path.Combine(AppContext.BaseDirectory, "Resources");
    private readonly List<string> _log = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("tinyplay-files-").FullName;

    public CatalogueTests()
    {
        // xUnit builds a new instance for each test case, so _log and _folder start empty each
        // time. The log has to be set before the store, which is handed FileUtils.Log as it is at
        // that moment.
        FileUtils.DataFolder = _folder;
        FileUtils.Log = new Log(_log.Add);
        FileUtils.Resources = new ResourceStore(ResourcesFolder, FileUtils.Log, BuiltInLoaders.All);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("#00FF00", 1f)]
    [InlineData("0x00FF00", 1f)]
    [InlineData("00FF00", 1f)]
    [InlineData("#00ff00", 1f)]
    [InlineData("00FF0000", 0f)]
    [InlineData("0x00FF0080", 128 / 255f)]
    [InlineData("00FF00123", 1f)]
    public void Colour_codes_in_every_form_give_green_with_the_written_alpha(string code, float alpha)
    {
        // Only a code of exactly eight digits carries alpha, in its last two: 80 is 128, so
        // 0x00FF0080 gives 128 / 255. The nine digits of 00FF00123 still read as opaque green,
        // without a warning.
        Assert.Equal(new Vector4(0, 1, 0, alpha), MediaColorCode.Parse(code, FileUtils.Log));
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData("#0F0")]
    [InlineData("0x12345")]
    [InlineData("GG00FF")]
    [InlineData("#00FF 00")]
    [InlineData("")]
    [InlineData(null)]
    public void A_malformed_colour_code_gives_opaque_white_and_one_log_line(string? code)
    {
        Assert.Equal(Vector4.One, MediaColorCode.Parse(code, FileUtils.Log));
        Assert.Single(_log, l => l.StartsWith("[warn] colour code"));
    }

    [Fact]
    public void The_built_in_catalogue_has_usable_records_in_order()
    {
        var data = VideoPlayerData.Parse(FileUtils.GetAsset<TextResource>("thumbnaildata")?.Text, FileUtils.Log);

        Assert.True(data.mediaButtonInfo.Length >= 12);
        Assert.Equal("abc_song", data.mediaButtonInfo[0].fileDownloadName);
        // The download name is both the folder and the file name of a saved video, so two records
        // sharing one would overwrite each other.
        Assert.Equal(data.mediaButtonInfo.Length, data.mediaButtonInfo.Select(r => r.fileDownloadName).Distinct().Count());
        foreach (var record in data.mediaButtonInfo)
        {
            Assert.Equal("/" + record.fileDownloadName + ".mp4", record.mediaDownloadableUrl);
            Assert.False(string.IsNullOrWhiteSpace(record.mediaName));
            // The colour itself is dropped here; a malformed code would leave a warning, which the
            // check for an empty log after the loop catches.
            MediaColorCode.Parse(record.colorCodeForThumbBG, FileUtils.Log);
        }
        Assert.Empty(_log);
        var codes = data.mediaButtonInfo.Select(r => r.colorCodeForThumbBG).ToArray();
        Assert.Contains(codes, c => c.StartsWith('#'));
        Assert.Contains(codes, c => c.StartsWith("0x"));
        // A code with the 0x prefix also begins with a hexadecimal digit, so it has to be excluded
        // for this to prove that a bare code exists.
        Assert.Contains(codes, c => char.IsAsciiHexDigit(c[0]) && !c.StartsWith("0x"));
        Assert.Contains(data.mediaButtonInfo, r => !r.HasAnimation);
    }

    [Fact]
    public void A_record_naming_a_missing_picture_is_still_usable()
    {
        var data = VideoPlayerData.Parse("""
            { "shouldShowSlider": true, "extra": 1, "mediaButtonInfo": [ { "mediaDownloadableUrl": "/x.mp4",
              "mediaName": "X", "fileDownloadName": "x", "thumbnailPath": "thumbnails/none" } ] }
            """);
        var record = Assert.Single(data.mediaButtonInfo);

        Assert.True(data.shouldShowSlider);
        Assert.Null(FileUtils.GetAsset<TextResource>(record.thumbnailPath));
        Assert.Empty(FileUtils.GetAllAssets<TextResource>(record.mediaAnimationSpritesPath + "/none"));
        Assert.Equal("", record.mediaAnimationSpritesPath);
        // The JSON leaves the colour out, and a missing colour must read as opaque white even when
        // no log is passed.
        Assert.Equal(Vector4.One, MediaColorCode.Parse(record.colorCodeForThumbBG));
    }

    [Fact]
    public void A_catalogue_that_does_not_parse_gives_no_records_and_one_log_line()
    {
        Assert.Empty(VideoPlayerData.Parse("{ \"mediaButtonInfo\": [ {", FileUtils.Log).mediaButtonInfo);
        Assert.Single(_log, l => l.StartsWith("[error] the media catalogue is not valid JSON"));
    }

    [Fact]
    public void Deleting_the_video_folder_twice_logs_the_second_time()
    {
        var media = new RecordingMedia("humpty_dumpty", "/humpty_dumpty.mp4");
        Assert.Equal("", FileUtils.WriteFile(media, FileUtils.GetVideoFilePath(media), new byte[] { 1 }));
        Assert.True(FileUtils.CheckIfExist(FileUtils.GetVideoFilePath(media)));

        FileUtils.DeleteFolder(FileUtils.VideoFolderPath);
        Assert.False(FileUtils.CheckIfExist(FileUtils.GetVideoFilePath(media)));
        // The first deletion must be silent; only then does the comparison with the whole log
        // below prove that its one line came from the second call.
        Assert.Empty(_log);
        FileUtils.DeleteFolder(FileUtils.VideoFolderPath);

        Assert.Equal(new[] { "[info] Folder Not Found: " + FileUtils.VideoFolderPath }, _log);
    }

    [Fact]
    public void Loader_reads_local_files_and_says_nothing_for_a_missing_one()
    {
        var list = Path.Combine(_folder, "promo.json");
        File.WriteAllText(list, "[1]");
        File.WriteAllBytes(Path.Combine(_folder, "a_image.png"), new byte[] { 7 });

        Assert.Equal("[1]", Loader.LoadText(list));
        Assert.Null(Loader.LoadText(Path.Combine(_folder, "none.json")));
        // LoadTexture is given a file address and returns the bytes as stored, whereas LoadText
        // above takes a plain path.
        Assert.Equal(new byte[] { 7 }, Loader.LoadTexture("file://" + _folder + "/a_image.png"));
        Assert.Null(Loader.LoadTexture("file://" + _folder + "/none.png"));
    }
}
