using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>The built-in catalogue "thumbnaildata": the media items in display order.</summary>
public sealed class VideoPlayerData
{

    public MediaButtonInfo[] mediaButtonInfo { get; set; } = Array.Empty<MediaButtonInfo>();

    /// <summary>Read with the document; nothing depends on it.</summary>
    public bool shouldShowSlider { get; set; }

    /// <summary>
    /// Parses the catalogue. It ships with the app, so it is not validated; a document that does not parse at all
    /// gives an empty catalogue and one log line rather than a main screen that never opens.
    /// </summary>
    public static VideoPlayerData Parse(string? json, Tinyplay.Engine.Log? log = null)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            log?.Error("the media catalogue is missing or empty");
            return new VideoPlayerData();
        }
        try
        {
            var data = JsonSerializer.Deserialize(json, CatalogueJson.Default.VideoPlayerData) ?? new VideoPlayerData();
            data.mediaButtonInfo ??= Array.Empty<MediaButtonInfo>();
            return data;
        }
        catch (JsonException e)
        {
            log?.Error($"the media catalogue is not valid JSON ({e.Message}); showing no videos");
            return new VideoPlayerData();
        }
    }
}

/// <summary>One media item of the catalogue; every field is text.</summary>
public sealed class MediaButtonInfo
{
    public string mediaDownloadableUrl { get; set; } = "";
    public string mediaName { get; set; } = "";
    public string fileDownloadName { get; set; } = "";
    public string thumbnailPath { get; set; } = "";
    public string thumbnailBGPath { get; set; } = "";
    public string downloadButtonSpritPath { get; set; } = "";
    public string playButtonSprite { get; set; } = "";
    public string colorCodeForThumbBG { get; set; } = "";
    public string mediaAnimationSpritesPath { get; set; } = "";

    [JsonIgnore]
    public bool HasAnimation => !string.IsNullOrEmpty(mediaAnimationSpritesPath);
}

/// <summary>The catalogue's reader, made at build time: the main screen opens without reflecting over the records.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(VideoPlayerData))]
internal sealed partial class CatalogueJson : JsonSerializerContext;
