using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Tinyplay.SampleCdn;

// Serves the sample videos (and the promotion list) from samples/cdn on 127.0.0.1, with content lengths and
// range requests, for running the app against a local content-delivery endpoint.
//   SampleCdn [--port 8787] [--root DIR] [--rate BYTES_PER_SECOND]
// With --rate, bodies are sent no faster than that (0, the default: as fast as they go).
// Prints its address as the first line once it listens. A port already taken ends it with exit code 75
// (port 0 takes a free one).
const int PortTakenExitCode = 75;
var port = 8787;
var rate = 0;
string? root = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535:
            port = p;
            i++;
            break;
        case "--root" when i + 1 < args.Length:
            root = args[++i];
            break;
        case "--rate" when i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r >= 0:
            rate = r;
            i++;
            break;
        default:
            Console.Error.WriteLine("usage: SampleCdn [--port N] [--root DIR] [--rate BYTES_PER_SECOND]");
            return 64;
    }
}

root = Path.GetFullPath(root ?? FindSamples() ?? "samples/cdn");
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"no sample folder at {root}; run scripts/make-samples first");
    return 1;
}

var builder = WebApplication.CreateSlimBuilder();
builder.Logging.ClearProviders();
builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
builder.Logging.SetMinimumLevel(LogLevel.Warning);
// A failed start is told below in one line, not as the host's stack trace.
builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
var app = builder.Build();
app.UsePacedResponses(rate);
app.MapPromotionList(Path.Combine(AppContext.BaseDirectory, "promo"));
var types = new FileExtensionContentTypeProvider();
app.UseStaticFiles(new StaticFileOptions
{
    FileProvider = new PhysicalFileProvider(root),
    ContentTypeProvider = types,
    ServeUnknownFileTypes = false,
});
try
{
    await app.StartAsync();
}
catch (IOException ex) when (ex.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
{
    Console.Error.WriteLine($"SampleCdn: port {port} on 127.0.0.1 is already in use");
    return PortTakenExitCode;
}
catch (IOException ex)
{
    Console.Error.WriteLine($"SampleCdn: cannot listen on 127.0.0.1:{port}: {ex.Message}");
    return 1;
}
var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
Console.WriteLine(address);
Console.WriteLine($"serving {root}");
await app.WaitForShutdownAsync();
return 0;

// The repository's samples/cdn, found from the working folder or the program's folder.
static string? FindSamples()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "cdn");
            if (Directory.Exists(candidate)) return candidate;
        }
    }
    return null;
}
