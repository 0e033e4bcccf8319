using System.Text;
using Microsoft.Extensions.FileProviders;

namespace Tinyplay.SampleCdn;

/// <summary>
/// The sample promotion list at /promo/promo.json and its pictures at /promo/…, from the promo folder beside
/// the server. The list names its pictures "{base}/promo/…"; "{base}" becomes the address the request came to,
/// so the list works on any port.
/// </summary>
public static class PromotionList
{
    public const string ListPath = "/promo/promo.json";

    public static void MapPromotionList(this WebApplication app, string folder)
    {
        if (!Directory.Exists(folder))
        {
            app.Logger.LogWarning("no promotion list at {Folder}; /promo/ serves nothing", folder);
            return;
        }
        app.MapGet(ListPath, (HttpContext context) =>
        {
            var text = File.ReadAllText(Path.Combine(folder, "promo.json"));
            var origin = $"{context.Request.Scheme}://{context.Request.Host}";
            return Results.Bytes(Encoding.UTF8.GetBytes(text.Replace("{base}", origin)), "application/json");
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = "/promo",
            FileProvider = new PhysicalFileProvider(folder),
            ServeUnknownFileTypes = false,
        });
    }
}
