using System.Net;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Tools.ContentServer;

/// <summary>What the server has recorded while running: the analytics posts and the pack download forms.</summary>
public sealed class ContentServerState
{
    private readonly List<string> _received = [], _answered = [];

    /// <summary>Makes the state; analytics posts also go to <paramref name="analyticsLogFile"/> when it is not empty.</summary>
    public ContentServerState(string analyticsLogFile)
    {
        Analytics = new PostLog(analyticsLogFile);
    }

    /// <summary>Every post to the statistics endpoint, in arrival order.</summary>
    public PostLog Analytics { get; }

    /// <summary>Every form posted to "download.php", valid or not, in arrival order.</summary>
    public PostLog Downloads { get; } = new();

    /// <summary>The paths of the requests that have come in, oldest first, before any delay holds them back.</summary>
    public IReadOnlyList<string> Received => Copy(_received);

    /// <summary>The paths of the requests whose answer has ended (sent, refused or broken off), oldest first.</summary>
    public IReadOnlyList<string> Answered => Copy(_answered);

    internal void NoteReceived(string path) => Add(_received, path);

    internal void NoteAnswered(string path) => Add(_answered, path);

    private static string[] Copy(List<string> list)
    {
        lock (list)
        {
            return [.. list];
        }
    }

    private static void Add(List<string> list, string path)
    {
        lock (list)
        {
            list.Add(path);
        }
    }
}

/// <summary>Builds the content server: shop files, pack downloads and the statistics endpoint, on 127.0.0.1 only.</summary>
public static class ContentServerApp
{
    private const string FormMediaType = "application/x-www-form-urlencoded";
    private static readonly string[] DownloadFields = ["name", "id", "platform", "locale"];
    private static readonly string[] ResolutionSets = ["1x", "2x"];
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    /// <summary>Makes the server for the options, not yet started; its state is the <see cref="ContentServerState"/> service.</summary>
    public static WebApplication Build(ContentServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        var state = new ContentServerState(options.AnalyticsLogFile);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(state);

        WebApplication app = builder.Build();
        if (options.LogRequests)
        {
            app.Use(async (ctx, next) =>
            {
                await next(ctx).ConfigureAwait(false);
                Console.WriteLine(ctx.Request.Method + " " + ctx.Request.Path + ctx.Request.QueryString + " -> " + ctx.Response.StatusCode);
            });
        }

        app.Use(async (ctx, next) =>
        {
            string path = ctx.Request.Path.Value ?? "/";
            state.NoteReceived(path);
            try
            {
                await next(ctx).ConfigureAwait(false);
            }
            finally
            {
                state.NoteAnswered(path);
            }
        });

        app.Use(async (ctx, next) =>
        {
            // The recorded logs and the switches answer at once so a test can always read and reset them.
            int delay = options.Switches.DelayMs;
            if (delay > 0 && !IsControlPath(ctx.Request.Path))
            {
                try
                {
                    await Task.Delay(delay, ctx.RequestAborted).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }

            await next(ctx).ConfigureAwait(false);
        });

        app.MapGet("/pages/{**file}", (HttpContext ctx, string? file) => ServePage(ctx, options, file));
        app.MapGet("/{folder}/{locale}/{**file}", (string folder, string locale, string? file) => ServeContent(options, folder, locale, file));
        app.MapPost("/download.php", ctx => Download(ctx, options, state));
        app.MapPost("/{folder}/download.php", ctx => ShopTree(options, (string)ctx.Request.RouteValues["folder"]!) is null
            ? Text(ctx, StatusCodes.Status404NotFound, "not found")
            : Download(ctx, options, state));
        app.MapPost(options.AnalyticsPath, ctx => Analytics(ctx, options, state));
        MapLog(app, "/analytics/log", state.Analytics);
        MapLog(app, "/downloads/log", state.Downloads);
        app.MapGet("/admin/switches", ctx => LoopbackOnly(ctx, () => Results.Json(SwitchesView(options.Switches)).ExecuteAsync(ctx)));
        app.MapPost("/admin/switches", ctx => LoopbackOnly(ctx, () => SetSwitches(ctx, options.Switches)));
        app.MapPost("/admin/reset", ctx => LoopbackOnly(ctx, () =>
        {
            options.Switches.Reset();
            state.Analytics.Clear();
            state.Downloads.Clear();
            return Text(ctx, StatusCodes.Status200OK, "reset");
        }));
        return app;
    }

    /// <summary>Builds and starts a server for the options (use port 0 for a free one); dispose the result to stop it.</summary>
    public static async Task<RunningContentServer> StartAsync(ContentServerOptions options, CancellationToken cancel = default)
    {
        WebApplication app = Build(options);
        await app.StartAsync(cancel).ConfigureAwait(false);
        return new RunningContentServer(app, GetAddress(app), options, app.Services.GetRequiredService<ContentServerState>());
    }

    /// <summary>The address a started server listens on, as "http://127.0.0.1:PORT/".</summary>
    public static Uri GetAddress(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        string address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new Uri(address.TrimEnd('/') + "/");
    }

    /// <summary>The folder under the content root that answers for a shop-asset folder name of a request, or null for an unknown name.</summary>
    /// <remarks>The development folder falls back to the production files while the content has no development tree.</remarks>
    public static string? ShopTree(ContentServerOptions options, string folder)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (folder == options.AppFolder)
        {
            return folder;
        }

        if (folder != options.AppFolder + "_dev")
        {
            return null;
        }

        string? dev = ContentPaths.Resolve(options.ContentRoot, folder);
        return dev is not null && Directory.Exists(dev) ? folder : options.AppFolder;
    }

    /// <summary>The pack archive for a pack id and resolution set, or null when there is none.</summary>
    public static string? FindArchive(ContentServerOptions options, string packId, string platform)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!ContentPaths.IsSafeName(packId) || packId.Contains('.', StringComparison.Ordinal) || !ResolutionSets.Contains(platform))
        {
            return null;
        }

        string? archive = ContentPaths.FirstExisting(options.ContentRoot, ["packs/" + packId + "_" + platform + ".zip"]);
        if (archive is null && packId == options.DefaultPackId && options.DefaultPackFolder.Length > 0)
        {
            archive = ContentPaths.FirstExisting(options.DefaultPackFolder, ["default_pack_" + platform + ".zip"]);
        }

        return archive;
    }

    private static bool IsControlPath(PathString path) =>
        path.StartsWithSegments("/admin", StringComparison.Ordinal)
        || path.StartsWithSegments("/analytics/log", StringComparison.Ordinal)
        || path.StartsWithSegments("/downloads/log", StringComparison.Ordinal);

    // The maker's web pages: the server's own under "pages/" of the content folder (the store page), else the app's page
    // of the same name, so the app's offline copy and the server's answer come from one file. A folder answers with its "index.html"; without its final "/" it is
    // redirected there first, so that the page's relative links resolve.
    private static IResult ServePage(HttpContext ctx, ContentServerOptions options, string? file)
    {
        string name = file ?? "";
        string last = name.TrimEnd('/');
        last = last[(last.LastIndexOf('/') + 1)..];
        if (name.Length > 0 && !name.EndsWith('/') && !last.Contains('.', StringComparison.Ordinal))
        {
            return Results.Redirect("/pages/" + name + "/" + ctx.Request.QueryString);
        }

        if (name.Length == 0 || name.EndsWith('/'))
        {
            name += "index.html";
        }

        string? path = ContentPaths.FirstExisting(options.ContentRoot, ["pages/" + name]);
        if (path is null && options.OfflinePagesFolder.Length > 0)
        {
            path = ContentPaths.FirstExisting(options.OfflinePagesFolder, [name]);
        }

        return path is null
            ? Results.NotFound()
            : Results.File(path, ContentTypes.TryGetContentType(path, out string? type) ? type : "application/octet-stream");
    }

    private static IResult ServeContent(ContentServerOptions options, string folder, string locale, string? file)
    {
        string? tree = ShopTree(options, folder);
        if (tree is null || !ContentPaths.Locales.Contains(locale) || string.IsNullOrEmpty(file))
        {
            return Results.NotFound();
        }

        // Only the fallback locale need be stored: its files answer for every locale without a folder of its own.
        string? path = ContentPaths.FirstExisting(options.ContentRoot,
            [tree + "/" + locale + "/" + file, tree + "/" + ContentPaths.FallbackLocale + "/" + file]);
        if (path is null)
        {
            return Results.NotFound();
        }

        return Results.File(path, ContentTypes.TryGetContentType(path, out string? type) ? type : "application/octet-stream");
    }

    private static async Task Download(HttpContext ctx, ContentServerOptions options, ContentServerState state)
    {
        RecordedPost? post = await ReadAndRecord(ctx, state.Downloads).ConfigureAwait(false);
        if (post is null)
        {
            return;
        }

        foreach (string field in DownloadFields)
        {
            if (string.IsNullOrEmpty(post[field]))
            {
                await Text(ctx, StatusCodes.Status400BadRequest, "missing field " + field).ConfigureAwait(false);
                return;
            }
        }

        string id = post["id"]!;
        string platform = post["platform"]!;
        if (!ResolutionSets.Contains(platform))
        {
            await Text(ctx, StatusCodes.Status400BadRequest, "unknown platform " + platform).ConfigureAwait(false);
            return;
        }

        if (!ContentPaths.IsSafeName(id) || id.Contains('.', StringComparison.Ordinal))
        {
            await Text(ctx, StatusCodes.Status400BadRequest, "bad pack id").ConfigureAwait(false);
            return;
        }

        string? archive = FindArchive(options, id, platform);
        if (archive is null)
        {
            await Text(ctx, StatusCodes.Status404NotFound, "unknown pack " + id).ConfigureAwait(false);
            return;
        }

        await SendArchive(ctx, archive, options.Switches).ConfigureAwait(false);
    }

    private static async Task SendArchive(HttpContext ctx, string archive, TestSwitches switches)
    {
        int fail = switches.FailDownloadStatus;
        if (fail > 0)
        {
            await Text(ctx, fail, "download failed on purpose").ConfigureAwait(false);
            return;
        }

        int truncate = switches.TruncateDownloadBytes;
        int abort = switches.AbortDownloadAfterBytes;
        int trickle = switches.TrickleDownloadBytesPerSecond;
        if (truncate < 0 && abort < 0 && trickle <= 0)
        {
            await Results.File(archive, "application/zip").ExecuteAsync(ctx).ConfigureAwait(false);
            return;
        }

        byte[] bytes = await File.ReadAllBytesAsync(archive, ctx.RequestAborted).ConfigureAwait(false);
        ctx.Response.ContentType = "application/zip";
        if (abort >= 0)
        {
            // Announce the whole archive, then cut the connection part-way: the client sees a broken transfer.
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, Math.Min(abort, bytes.Length)), ctx.RequestAborted).ConfigureAwait(false);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
            ctx.Abort();
            return;
        }

        if (truncate >= 0)
        {
            int length = Math.Min(truncate, bytes.Length);
            ctx.Response.ContentLength = length;
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, length), ctx.RequestAborted).ConfigureAwait(false);
            return;
        }

        // A slow line: the whole archive, one twentieth of the rate every 50 ms.
        ctx.Response.ContentLength = bytes.Length;
        int chunk = Math.Max(1, trickle / 20);
        for (int sent = 0; sent < bytes.Length; sent += chunk)
        {
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(sent, Math.Min(chunk, bytes.Length - sent)), ctx.RequestAborted).ConfigureAwait(false);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
            await Task.Delay(50, ctx.RequestAborted).ConfigureAwait(false);
        }
    }

    private static async Task Analytics(HttpContext ctx, ContentServerOptions options, ContentServerState state)
    {
        RecordedPost? post = await ReadAndRecord(ctx, state.Analytics).ConfigureAwait(false);
        if (post is null)
        {
            return;
        }

        // Only the handshake's reply is read by the app: the session time-out in seconds.
        await Text(ctx, StatusCodes.Status200OK, post["evt"] == "init" ? options.Switches.AnalyticsInitReply : "OK").ConfigureAwait(false);
    }

    /// <summary>Reads the form and records it in the log; answers 400 and gives null when the body is no URL-encoded form.</summary>
    private static async Task<RecordedPost?> ReadAndRecord(HttpContext ctx, PostLog log)
    {
        List<FormField>? fields = await ReadForm(ctx.Request).ConfigureAwait(false);
        if (fields is null)
        {
            await Text(ctx, StatusCodes.Status400BadRequest, "expected a URL-encoded form").ConfigureAwait(false);
            return null;
        }

        var post = new RecordedPost(DateTimeOffset.UtcNow, ctx.Request.Path, fields);
        log.Add(post);
        return post;
    }

    private static void MapLog(WebApplication app, string path, PostLog log)
    {
        app.MapGet(path, ctx => LoopbackOnly(ctx, () => Results.Json(log.Posts).ExecuteAsync(ctx)));
        app.MapDelete(path, ctx => LoopbackOnly(ctx, () =>
        {
            log.Clear();
            ctx.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        }));
    }

    private static object SwitchesView(TestSwitches s) => new
    {
        delayMs = s.DelayMs,
        failDownloads = s.FailDownloadStatus,
        truncateDownloads = s.TruncateDownloadBytes,
        abortDownloads = s.AbortDownloadAfterBytes,
        trickleDownloads = s.TrickleDownloadBytesPerSecond,
        analyticsReply = s.AnalyticsInitReply,
    };

    private static async Task SetSwitches(HttpContext ctx, TestSwitches switches)
    {
        List<FormField>? fields = await ReadForm(ctx.Request).ConfigureAwait(false);
        if (fields is null)
        {
            await Text(ctx, StatusCodes.Status400BadRequest, "expected a URL-encoded form").ConfigureAwait(false);
            return;
        }

        // Check every field before changing any, so a bad request leaves the switches as they were.
        var args = new List<string>();
        foreach (FormField f in fields)
        {
            string? option = f.Key switch
            {
                "delayMs" => "--delay-ms",
                "failDownloads" => "--fail-downloads",
                "truncateDownloads" => "--truncate-downloads",
                "abortDownloads" => "--abort-downloads",
                "trickleDownloads" => "--trickle-downloads",
                "analyticsReply" => "--analytics-reply",
                _ => null,
            };
            if (option is null)
            {
                await Text(ctx, StatusCodes.Status400BadRequest, "unknown switch " + f.Key).ConfigureAwait(false);
                return;
            }

            // "-1" (or 0 for the failure status) switches a download fault off again.
            bool downloadFault = f.Key is "failDownloads" or "truncateDownloads" or "abortDownloads";
            if (downloadFault && (f.Value == "-1" || (f.Key == "failDownloads" && f.Value == "0")))
            {
                continue;
            }

            args.Add(option);
            args.Add(f.Value);
        }

        ContentServerOptions? parsed = ContentServerOptions.Parse(args, out string error);
        if (parsed is null)
        {
            await Text(ctx, StatusCodes.Status400BadRequest, error).ConfigureAwait(false);
            return;
        }

        foreach (FormField f in fields)
        {
            TestSwitches p = parsed.Switches;
            switch (f.Key)
            {
                case "delayMs": switches.DelayMs = p.DelayMs; break;
                case "failDownloads": switches.FailDownloadStatus = p.FailDownloadStatus; break;
                case "truncateDownloads": switches.TruncateDownloadBytes = p.TruncateDownloadBytes; break;
                case "abortDownloads": switches.AbortDownloadAfterBytes = p.AbortDownloadAfterBytes; break;
                case "trickleDownloads": switches.TrickleDownloadBytesPerSecond = p.TrickleDownloadBytesPerSecond; break;
                default: switches.AnalyticsInitReply = p.AnalyticsInitReply; break;
            }
        }

        await Results.Json(SwitchesView(switches)).ExecuteAsync(ctx).ConfigureAwait(false);
    }

    private static Task LoopbackOnly(HttpContext ctx, Func<Task> handle)
    {
        IPAddress? remote = ctx.Connection.RemoteIpAddress;
        return remote is not null && IPAddress.IsLoopback(remote) ? handle() : Text(ctx, StatusCodes.Status403Forbidden, "loopback only");
    }

    /// <summary>The fields of a URL-encoded form body in the order sent, or null for another kind of body or a malformed one.</summary>
    private static async Task<List<FormField>?> ReadForm(HttpRequest request)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out MediaTypeHeaderValue? type)
            || !type.MediaType.Equals(FormMediaType, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var fields = new List<FormField>();
        using var reader = new FormReader(request.Body, Encoding.UTF8)
        {
            ValueCountLimit = 64,
            KeyLengthLimit = 1024,
            ValueLengthLimit = 64 * 1024,
        };
        try
        {
            while (await reader.ReadNextPairAsync(request.HttpContext.RequestAborted).ConfigureAwait(false) is { } pair)
            {
                fields.Add(new FormField(pair.Key, pair.Value));
            }
        }
        catch (InvalidDataException)
        {
            return null;
        }

        return fields;
    }

    private static Task Text(HttpContext ctx, int status, string body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return ctx.Response.WriteAsync(body, ctx.RequestAborted);
    }
}

/// <summary>A started content server: its address, options (switches) and recordings; disposing it stops the server.</summary>
public sealed class RunningContentServer : IAsyncDisposable
{
    internal RunningContentServer(WebApplication app, Uri address, ContentServerOptions options, ContentServerState state)
    {
        App = app;
        Address = address;
        Options = options;
        State = state;
    }

    /// <summary>The running application.</summary>
    public WebApplication App { get; }

    /// <summary>The server's address, "http://127.0.0.1:PORT/".</summary>
    public Uri Address { get; }

    /// <summary>The options it was started with; their switches can be changed while it runs.</summary>
    public ContentServerOptions Options { get; }

    /// <summary>What it has recorded.</summary>
    public ContentServerState State { get; }

    /// <summary>The base address of the production shop-asset folder, as the app's setting holds it (ending in "/").</summary>
    public Uri ShopAssetsAddress => new(Address, Options.AppFolder + "/");

    /// <summary>The base address of the development shop-asset folder (ending in "/").</summary>
    public Uri DevShopAssetsAddress => new(Address, Options.AppFolder + "_dev/");

    /// <summary>The full address of the statistics endpoint.</summary>
    public Uri AnalyticsAddress => new(Address, Options.AnalyticsPath.TrimStart('/'));

    /// <summary>Stops the server and releases it.</summary>
    public async ValueTask DisposeAsync()
    {
        await App.StopAsync().ConfigureAwait(false);
        await App.DisposeAsync().ConfigureAwait(false);
    }
}
