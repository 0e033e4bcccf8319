using System.Text.Json;
using Tinyplay.App;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Resources;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;
using Tinyplay.Engine.Web;

/// <summary>The house-ad record file: the records of the apps the panel shows.</summary>
public sealed class PromoJsonDatas
{
    public PromoJsonData[] promoJsonDatas = Array.Empty<PromoJsonData>();
}

public sealed class PromoJsonData
{
    public string marketUrlPath = "";
    public string panelSpritePath = "";
}

/// <summary>One house ad ready for the panel: where its press leads and its picture.</summary>
public sealed class PromoData
{
    public string marketUrl = "";
    public PictureResource? panelSprite;
}

/// <summary>
/// The house interstitial's panel: one of the app's own promotional pictures, chosen at random at each showing,
/// with a close control. A press on the picture goes through the parental gate before any store page opens.
/// </summary>
public sealed class InternalAdManager : MBSingleton<InternalAdManager>
{
    public const int PANEL_LAYER = 1000;
    // While the gate is asked the panel steps just under the dialogs' layer, so the gate is on top.
    public const int UNDER_DIALOGS_LAYER = Tinyplay.App.Scenes.DialogLayer.SortOrder - 1;

    public PromoJsonDatas promoJsonDatas = new();
    public PromoData[] promoData = Array.Empty<PromoData>();
    public Image? panelImage;
    public Action? onPanelClosed;
    public SceneObject? panelObject;
    public int currentElement;
    public string jsonPath = "InternalAd/PromoData";
    public DrawingLayer? layer;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsAlive) LoadData();
    }

    public void LoadData()
    {
        promoJsonDatas = Parse(TinyplayApp.Resources.Load<TextResource>(jsonPath)?.Text);
        promoData = promoJsonDatas.promoJsonDatas.Select(r => new PromoData
        {
            marketUrl = r.marketUrlPath,
            panelSprite = string.IsNullOrEmpty(r.panelSpritePath) ? null : TinyplayApp.Resources.Load<PictureResource>(r.panelSpritePath),
        }).ToArray();
    }

    public void Show()
    {
        if (layer != null) layer.SortOrder = PANEL_LAYER;
        panelObject?.SetActive(true);
        Object.SetActive(true);
        if (promoData.Length == 0) return;
        currentElement = TinyplayApp.Random.Next(promoData.Length);
        if (panelImage != null) panelImage.Picture = promoData[currentElement].panelSprite;
    }

    /// <summary>A press on the picture: the grown-up answers the gate first; only then does the store page open.</summary>
    public void OnClick()
    {
        if (promoData.Length == 0) return;
        var record = promoData[currentElement];
        var dialogs = Master.instance.dialogs;
        if (dialogs == null)
        {
            Log.Warn("the parental gate is not available, so the house ad's link stays closed");
            return;
        }
        if (layer != null) layer.SortOrder = UNDER_DIALOGS_LAYER;
        dialogs.ShowDialogBox(() => OpenStorePage(record.marketUrl), "open the store");
    }

    /// <summary>Opens a record's store page, if it is a well-formed web address.</summary>
    public bool OpenStorePage(string marketUrl)
    {
        if (!WebRequest.IsWebAddress(marketUrl))
        {
            Log.Warn($"house ad link '{marketUrl}' is not a web address; nothing was opened");
            return false;
        }
        return TinyplayApp.Services.OpenUrl(new Uri(marketUrl).AbsoluteUri);
    }

    public void OnClose()
    {
        panelObject?.SetActive(false);
        onPanelClosed?.Invoke();
    }

    private PromoJsonDatas Parse(string? text)
    {
        var result = new PromoJsonDatas();
        if (text == null)
        {
            Log.Warn($"house ad records '{jsonPath}' are missing; the panel keeps its picture");
            return result;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (!doc.RootElement.TryGetProperty("promoJsonDatas", out var list) || list.ValueKind != JsonValueKind.Array) return result;
            result.promoJsonDatas = list.EnumerateArray()
                .Where(e => e.ValueKind == JsonValueKind.Object)
                .Select(e => new PromoJsonData { marketUrlPath = Text(e, "marketUrlPath"), panelSpritePath = Text(e, "panelSpritePath") })
                .ToArray();
        }
        catch (JsonException e)
        {
            Log.Warn($"house ad records '{jsonPath}' are unreadable ({e.Message}); the panel keeps its picture");
        }
        return result;
    }

    private static string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}
