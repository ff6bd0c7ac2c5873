/*
 * Sets up a temporary content tree and runs a content server over it for the tests. The
 * constructor only picks paths, and InitializeAsync writes the files, starts the server and
 * creates the client, so Server and Client may be used only after it has finished. DisposeAsync
 * takes everything down in reverse. DevContentFixture adds a development tree through the
 * protected constructor.
 */
using System.IO.Compression;
using System.Net.Sockets;
using System.Text;
using Tools.ContentServer;
using Xunit;

namespace ContentServer.Tests;

/// <summary>A small content tree in a temporary folder, a secret file beside it, and a server over it on a free port.</summary>
public class ContentFixture : IAsyncLifetime
{
    /// <summary>
    /// A marker text that tests can search for in a reply to tell whether one of the secret files
    /// was served.
    /// </summary>
    public const string Secret = "SECRET-OUTSIDE-THE-CONTENT-ROOT";
    private const string App = ContentServerOptions.DefaultAppFolder;

    private readonly bool _withDevTree;

    /// <summary>
    /// xUnit creates class fixtures through a single public constructor, so the variant with a
    /// parameter is protected and left to subclasses.
    /// </summary>
    public ContentFixture()
        : this(withDevTree: false)
    {
    }

    protected ContentFixture(bool withDevTree)
    {
        _withDevTree = withDevTree;
        // The system picks a fresh folder name, so fixtures running side by side do not share
        // files.
        Folder = Directory.CreateTempSubdirectory("contentserver-tests-").FullName;
        ContentRoot = Path.Combine(Folder, "content");
        DefaultPacks = Path.Combine(Folder, "default_pack");
    }

    public string Folder { get; }

    public string ContentRoot { get; }

    public string DefaultPacks { get; }

    public RunningContentServer Server { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public Uri ShopBase => Server.ShopAssetsAddress;

    public async Task InitializeAsync()
    {
        // One secret lies beside the content root and one directly inside it but outside the app
        // folder, so both places can be probed.
        Write(Path.Combine(Folder, "secret.txt"), Secret);
        Write(Path.Combine(ContentRoot, "secret-inside.txt"), Secret);
        Write(Content($"{App}/en/version.txt"), "3\n");
        Write(Content($"{App}/en/shopdata-google.xml"), "<shopData><!-- en google --></shopData>");
        Write(Content($"{App}/en/shopdata-ios.xml"), "<shopData><!-- en ios --></shopData>");
        Write(Content($"{App}/de/version.txt"), "4\n");
        Write(Content($"{App}/en/images/shop/pack2.png"), "shop tile");
        Write(Content($"{App}/en/images/shop/pack2_detail.jpg"), "shop details");
        Write(Content($"{App}/en/images/assets/pack2/pack2.png"), "pack picture");
        Write(Content($"{App}/en/images/assets/pack2/pack2_crab.png"), "page picture");
        Write(Content($"{App}/en/images/assets/pack2/pack2_crab_lines.png"), "line art");
        if (_withDevTree)
        {
            // Version 99 differs from the 3 of the normal tree, so a reply shows which tree it
            // came from.
            Write(Content($"{App}_dev/en/version.txt"), "99\n");
        }

        // There is deliberately no 2x archive for pack3, because a download test expects that pair
        // to be not found. Each archive has its own mark, so serving the wrong one shows up when
        // bytes are compared.
        WriteZip(Content("packs/pack2_1x.zip"), "assets/pack2/pack2_crab.png", 1);
        WriteZip(Content("packs/pack2_2x.zip"), "assets/pack2/pack2_crab.png", 2);
        WriteZip(Content("packs/pack3_1x.zip"), "assets/pack3/pack3_cow.png", 3);
        // The default packs lie outside the content root and reach the server through their own
        // option.
        WriteZip(Path.Combine(DefaultPacks, "default_pack_1x.zip"), "assets/pack1/pack1_lion.png", 4);
        WriteZip(Path.Combine(DefaultPacks, "default_pack_2x.zip"), "assets/pack1/pack1_lion.png", 5);

        // Port 0 lets the system choose a free port, so the real address is known only from the
        // server once it has started.
        var options = new ContentServerOptions
        {
            Port = 0,
            ContentRoot = ContentRoot,
            DefaultPackFolder = DefaultPacks,
            AnalyticsLogFile = Path.Combine(Folder, "analytics.log"),
        };
        Server = await ContentServerApp.StartAsync(options);
        Client = new HttpClient { BaseAddress = Server.Address, Timeout = TimeSpan.FromSeconds(20) };
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before the folder is deleted, since it works on the content and
        // the analytics log in there.
        Client.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }

    public string Content(string relative) => Path.Combine(ContentRoot, relative);

    /// <summary>
    /// Takes a path relative to the server's address or a full address. Fields go out in the order
    /// given, which the tests on recorded forms rely on.
    /// </summary>
    public Task<HttpResponseMessage> PostForm(string path, params (string Key, string Value)[] fields) =>
        Client.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))));

    /// <summary>Sends the request line exactly as given (no client-side clean-up of "..") and returns the status and body.</summary>
    public async Task<(int Status, string Body)> RawGet(string rawTarget)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", Server.Address.Port);
        NetworkStream stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its reply. Without it,
        // reading to the end below would wait on a connection that is kept open.
        byte[] request = Encoding.ASCII.GetBytes("GET " + rawTarget + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string response = await reader.ReadToEndAsync();
        // A first line of "HTTP/1.1 404 Not Found" split at spaces has the status at index 1. The
        // body begins 4 characters after the start of the blank line's "\r\n\r\n", and is empty if
        // there is none.
        string[] statusLine = response.Split("\r\n", 2)[0].Split(' ');
        int body = response.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (int.Parse(statusLine[1], System.Globalization.CultureInfo.InvariantCulture), body < 0 ? "" : response[(body + 4)..]);
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A zip of one entry, padded past the app's 1024-byte minimum, its bytes told apart by <paramref name="mark"/>.</summary>
    private static void WriteZip(string path, string entry, int mark)
    {
        // Opening a zip in Create mode makes the file but not its folder, and fails if the file
        // already exists, so each path may be written only once.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create);
        using Stream s = zip.CreateEntry(entry, CompressionLevel.NoCompression).Open();
        // Byte i is i * mark cut to 8 bits: with mark 2, i = 200 gives 400 - 256 = 144. Stored
        // without compression, the 4096 bytes keep the archive above the minimum size.
        s.Write(Enumerable.Range(0, 4096).Select(i => (byte)(i * mark)).ToArray());
    }
}

/// <summary>The same content with a development tree of its own.</summary>
public sealed class DevContentFixture : ContentFixture
{
    public DevContentFixture()
        : base(withDevTree: true)
    {
    }
}
