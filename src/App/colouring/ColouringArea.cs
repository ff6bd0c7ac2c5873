using System.Collections;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick.Data;

namespace Quillwick.Colouring;

/// <summary>
/// The colouring page: the line art, the colour layer under it and the page's regions. A tap recolours a whole
/// region, a stroke start picks the region a brush stays in, and every change can be described as an undo item.
/// Positions are in page space (relative to the page's centre, before the page's own scale); pixel arrays are in
/// texture order (index = x + y × width, row 0 at the bottom). Uploads send only the rectangle that changed.
/// On a scene object the page shows its images through the children "Lines" and "Drawing" (each a
/// <see cref="LoadedTexture"/>) and loads over several frames, decoding and labelling on worker threads; a page that is
/// no component loads at once.
/// </summary>
public sealed partial class ColouringArea : Component, IDisposable
{
    private readonly IColouringPageStore _store;
    private LoadedTexture? _drawing;
    private LoadedTexture? _lines;
    private bool _finishing;
    private bool _modified;
    private UInt128 _storedHash;
    private string _filename = "";
    private string _drawingPath = "";
    private string _linePath = "";
    private bool _fillImageExists;
    private int _width;
    private int _height;
    private ulong[] _lineBits = [];
    private byte[] _alphas = [];
    private Color32[] _drawingTextureColours = [];
    private Color32[] _lastTextureColours = [];
    private RectInt _lastBounds;
    private int _lastRegion = -1;
    private ColourHistoryPaintItem? _fillItem;
    private int _fillRegion = -1;
    private Texture2D? _drawTex;
    private Texture2D? _linesTex;
    private PageRegions? _regions;
    private int _currentArea;
    private RectInt _strokeBounds;

    /// <summary>Creates an empty page that reads and writes its files through the drawing store.</summary>
    public ColouringArea()
        : this(DrawingManager.instance)
    {
    }

    /// <summary>Creates an empty page that reads and writes its files through <paramref name="store"/>.</summary>
    public ColouringArea(IColouringPageStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
    }

    /// <summary>Raised once when both images are loaded and the regions are built.</summary>
    public event Action? OnLoaded;

    /// <summary>Line-art alpha at or above which a pixel is a line pixel.</summary>
    public byte alphaTolerence { get; set; } = 128;

    /// <summary>The display scale of the colour layer's sprite (0.5 for "2x" art); page-space positions are divided by it.</summary>
    public float Scaler { get; set; } = 1f;

    /// <summary>The page object's own local scale; page-space positions are divided by it.</summary>
    public Vector2 PageScale { get; set; } = Vector2.One;

    /// <summary>True once both images are in and the regions are built.</summary>
    public bool IsLoaded => _regions is not null;

    /// <summary>True while a load has started and not yet finished.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>
    /// True when the colour layer differs from the one kept as stored (as loaded, or as last saved or marked): a fill, a
    /// stroke, an undo or a change past the undo history counts, a change undone again does not.
    /// </summary>
    public bool IsModified
    {
        get
        {
            if (_modified && LayerHash() == _storedHash)
            {
                // Every change since was taken back: the layer is what is stored.
                _modified = false;
            }

            return _modified;
        }
    }

    /// <summary>Takes the colour layer as it is now for the stored one (after a save, or a reset nothing is saved for yet).</summary>
    public void MarkSaved() => KeepAsStored(LayerHash());

    private void KeepAsStored(UInt128 hash)
    {
        _storedHash = hash;
        _modified = LayerHash() != hash;
    }

    // A digest of the colour layer: two layers with the same one are taken to be the same picture.
    private UInt128 LayerHash() => System.IO.Hashing.XxHash128.HashToUInt128(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_drawingTextureColours.AsSpan()));

    /// <summary>The page image name last passed to <see cref="LoadImage"/>.</summary>
    public string FileName => _filename;

    /// <summary>The line-art file path of the latest load.</summary>
    public string LinePath => _linePath;

    /// <summary>The saved colour layer's path of the latest load, or empty.</summary>
    public string DrawingPath => _drawingPath;

    /// <summary>Whether a usable saved colour layer was loaded.</summary>
    public bool FillImageExists => _fillImageExists;

    /// <summary>Width of the page in pixels (0 before loading).</summary>
    public int Width => _width;

    /// <summary>Height of the page in pixels (0 before loading).</summary>
    public int Height => _height;

    /// <summary>The colour-layer texture, or null before loading.</summary>
    public Texture2D? drawingTexture => _drawTex;

    /// <summary>The colour-layer texture, or null before loading.</summary>
    public Texture2D? GetDrawingTexture => _drawTex;

    /// <summary>The line-art texture, or null before loading.</summary>
    public Texture2D? LinesTexture => _linesTex;

    /// <summary>The working colour layer (the colour-layer texture's own pixels); tools write here and then upload.</summary>
    public Color32[] drawingTextureColours => _drawingTextureColours;

    /// <summary>
    /// The colours of the current region as they were before the latest fill or stroke start, over the region's
    /// bounding box only (<see cref="LastColoursBounds"/>, row after row), so a small region costs a small copy.
    /// </summary>
    public Color32[] lastTextureColours => _lastTextureColours;

    /// <summary>The rectangle that <see cref="lastTextureColours"/> covers.</summary>
    public RectInt LastColoursBounds => _lastBounds;

    /// <summary>The colour pixel <paramref name="index"/> had before the latest fill or stroke start (a pixel of the current region's list).</summary>
    public Color32 GetLastColour(int index) => _lastTextureColours[LastIndex(index)];

    /// <summary>The region of the latest fill or stroke start; 0 before any.</summary>
    public int currentArea => _currentArea;

    /// <summary>Region number of each pixel (for a line pixel, the last region that reached it; −1 for a line pixel no region reached).</summary>
    public int[] areaList => _regions?.AreaList ?? [];

    /// <summary>Stroke coverage per pixel, 0..255, raised by the brush tools.</summary>
    public byte[] alphas => _alphas;

    /// <summary>The regions of the loaded page, or null before loading.</summary>
    public PageRegions? Regions => _regions;

    /// <summary>True when pixel <paramref name="index"/> is a line pixel.</summary>
    public bool IsLinePixel(int index) => ((_lineBits[index >> 6] >> index) & 1UL) != 0;

    /// <summary>The image id of a page image name: the name after its last "/", without ".png".</summary>
    public static string ImageIdOf(string colouringImage)
    {
        ArgumentNullException.ThrowIfNull(colouringImage);
        string name = colouringImage.Replace('\\', '/');
        int slash = name.LastIndexOf('/');
        return (slash >= 0 ? name[(slash + 1)..] : name).Replace(".png", "", StringComparison.Ordinal);
    }

    /// <summary>
    /// Loads the line art (the page image name with "_lines.png", under the assets folder) and the saved colour layer
    /// of <paramref name="folder"/> when there is a usable one, then builds the regions and raises <see cref="OnLoaded"/>.
    /// Returns false, with a log line, when the line art is missing or unreadable; the page then takes no input.
    /// </summary>
    public bool LoadImage(string folder, string colouringImage)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(colouringImage);
        if (IsLoaded)
        {
            Log.Warn("ColouringArea: a page is loaded once; ignoring " + colouringImage);
            return false;
        }

        _filename = colouringImage;
        if (!IsSafeRelativePath(colouringImage))
        {
            Log.Warn("ColouringArea: refusing page image name " + colouringImage);
            return false;
        }

        _linePath = _store.AssetsFolder + "/" + colouringImage.Replace(".png", "_lines.png", StringComparison.Ordinal);
        _drawingPath = FindDrawingImage(ImageIdOf(colouringImage), folder);

        if (!File.Exists(_linePath))
        {
            Log.Warn("ColouringArea: no line art at " + _linePath);
            return false;
        }

        if (Owner is not null && !IsDestroyed)
        {
            BeginLoad();
            return true;
        }

        PixelImage? drawing = null;
        if (_drawingPath.Length > 0)
        {
            drawing = ReadImage(_drawingPath);
            if (drawing is null)
            {
                Log.Warn("ColouringArea: the saved colour layer cannot be read; starting from white: " + _drawingPath);
            }
        }

        PixelImage? lines = ReadImage(_linePath);
        if (lines is null)
        {
            return false;
        }

        if (lines.Width > short.MaxValue || lines.Height > short.MaxValue)
        {
            Log.Warn("ColouringArea: line art " + lines.Width + " x " + lines.Height + " is larger than a page may be: " + _linePath);
            return false;
        }

        Load(lines, drawing);
        return true;
    }

    /// <summary>
    /// Takes decoded images (ownership of their pixel arrays passes to the page): the line art and, optionally, the
    /// saved colour layer; a colour layer of another size than the line art is treated as none. Builds the line mask
    /// and the regions, then raises <see cref="OnLoaded"/>.
    /// </summary>
    public void Load(PixelImage lines, PixelImage? drawing)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (IsLoaded)
        {
            throw new InvalidOperationException("a page is loaded once");
        }

        if (drawing is not null && (drawing.Width != lines.Width || drawing.Height != lines.Height))
        {
            Log.Warn("ColouringArea: saved colour layer is " + drawing.Width + " x " + drawing.Height + " but the line art is "
                + lines.Width + " x " + lines.Height + "; starting from white");
            drawing = null;
        }

        _fillImageExists = drawing is not null;
        PreparedPage page = Prepare(lines, alphaTolerence);
        Texture2D linesTex = lines.ToTexture();
        linesTex.WrapMode = TextureWrapMode.Clamp;
        linesTex.Apply();
        Texture2D drawTex;
        if (drawing is not null)
        {
            drawTex = drawing.ToTexture();
        }
        else
        {
            drawTex = new Texture2D(lines.Width, lines.Height);
            drawTex.Fill(Color32.White);
        }

        drawTex.WrapMode = TextureWrapMode.Clamp;
        drawTex.Apply();
        Install(linesTex, drawTex, page);
    }

    // The line mask and the regions of a line-art image: pure work on arrays, safe on a worker thread.
    private sealed record PreparedPage(int Width, int Height, ulong[] LineBits, PageRegions Regions);

    private static PreparedPage Prepare(PixelImage lines, byte tolerance)
    {
        int n = checked(lines.Width * lines.Height);
        var isLine = new byte[n];
        var bits = new ulong[(n + 63) >> 6];
        Color32[] lp = lines.Pixels;
        for (int i = 0; i < n; i++)
        {
            if (lp[i].A >= tolerance)
            {
                isLine[i] = 1;
                bits[i >> 6] |= 1UL << i;
            }
        }

        PageRegions regions = PageRegions.Build(isLine, lines.Width, lines.Height);
        ColourHistoryPaintItem.WarmUp();
        return new PreparedPage(lines.Width, lines.Height, bits, regions);
    }

    // Takes the two uploaded textures and the prepared regions, then raises OnLoaded.
    private void Install(Texture2D linesTex, Texture2D drawTex, PreparedPage page)
    {
        _width = page.Width;
        _height = page.Height;
        _linesTex = linesTex;
        _linesTex.Name = "Lines";
        _drawTex = drawTex;
        _drawTex.Name = "Drawing";
        _drawingTextureColours = _drawTex.Pixels;
        _lineBits = page.LineBits;
        _alphas = new byte[_width * _height];
        _strokeBounds = new RectInt(0, 0, _width, _height);
        _regions = page.Regions;
        _storedHash = LayerHash();
        _modified = false;
        IsLoading = false;
        OnLoaded?.Invoke();
    }

    // The component's load: both images through their loaders, a blank colour layer when none is saved (or the saved one
    // cannot be used), then the labelling on a worker thread; OnLoaded fires once, after whichever image arrives last.
    private void BeginLoad()
    {
        _drawing = Owner.FindChild("Drawing")?.GetComponent<LoadedTexture>() ?? Owner.CreateChild("Drawing").AddComponent<LoadedTexture>();
        _lines = Owner.FindChild("Lines")?.GetComponent<LoadedTexture>() ?? Owner.CreateChild("Lines").AddComponent<LoadedTexture>();

        // The images show only once the page is in and its listeners have fitted it.
        _drawing.ShowWhenLoaded = false;
        _lines.ShowWhenLoaded = false;
        IsLoading = true;
        _fillImageExists = _drawingPath.Length > 0;
        if (_fillImageExists)
        {
            _drawing.LoadAndConvertImage(_drawingPath, DrawingLoaded, true);
        }

        _lines.LoadImage(_linePath, LinesLoaded, true);
    }

    private void DrawingLoaded(bool ok)
    {
        if (!ok)
        {
            Log.Warn("ColouringArea: the saved colour layer cannot be read; starting from white: " + _drawingPath);
            _fillImageExists = false;
            if (_lines is { loaded: true } l && l.GetTexture() is { } lt)
            {
                _drawing?.CreateEmptyTexture(lt.Width, lt.Height);
            }
        }

        FinishLoad();
    }

    private void LinesLoaded(bool ok)
    {
        if (!ok || _lines?.GetTexture() is not { } lt)
        {
            IsLoading = false;
            return;
        }

        if (lt.Width > short.MaxValue || lt.Height > short.MaxValue)
        {
            Log.Warn("ColouringArea: line art " + lt.Width + " x " + lt.Height + " is larger than a page may be: " + _linePath);
            IsLoading = false;
            return;
        }

        if (!_fillImageExists)
        {
            _drawing?.CreateEmptyTexture(lt.Width, lt.Height);
        }

        FinishLoad();
    }

    private void FinishLoad()
    {
        if (_finishing || _lines is not { loaded: true } || _drawing is not { loaded: true })
        {
            return;
        }

        Texture2D lt = _lines.GetTexture()!;
        Texture2D dt = _drawing.GetTexture()!;
        if (dt.Width != lt.Width || dt.Height != lt.Height)
        {
            Log.Warn("ColouringArea: saved colour layer is " + dt.Width + " x " + dt.Height + " but the line art is "
                + lt.Width + " x " + lt.Height + "; starting from white");
            _fillImageExists = false;
            _drawing.CreateEmptyTexture(lt.Width, lt.Height);
            return;
        }

        _finishing = true;
        StartTask(Label(lt, dt));
    }

    private IEnumerator Label(Texture2D lt, Texture2D dt)
    {
        var lines = new PixelImage(lt.Width, lt.Height, lt.Pixels);
        byte tolerance = alphaTolerence;
        Task<PreparedPage> work = Task.Run(() => Prepare(lines, tolerance));
        yield return new WaitUntil(() => work.IsCompleted);
        if (work.IsFaulted)
        {
            Log.Error("ColouringArea: the page's regions could not be built: " + work.Exception?.GetBaseException().Message);
            IsLoading = false;
            yield break;
        }

        Scaler = _drawing!.scaler;
        PageScale = new Vector2(Owner.LocalScale.X, Owner.LocalScale.Y);
        Install(lt, dt, work.Result);
        _drawing?.SetVisible(true);
        _lines?.SetVisible(true);
    }

    /// <summary>Releases the page's textures and arrays with the component.</summary>
    protected override void OnDestroyed() => Dispose();

    /// <summary>Tap fill at a page-space position; true when a region was filled, false off the page or on a line pixel.</summary>
    public bool Colour(Color32 colour, Vector2 position)
    {
        if (_regions is null)
        {
            return false;
        }

        (int x, int y) = ToPixel(position);
        if (x < 0 || x >= _width || y < 0 || y >= _height)
        {
            Log.Info("Pressed outside image area --> mousepos x: " + x + ", y: " + y);
            return false;
        }

        int index = x + (y * _width);
        if (IsLinePixel(index))
        {
            return false;
        }

        Fill(_regions.AreaList[index], colour);
        return true;
    }

    /// <summary>
    /// Fills a region with <paramref name="colour"/> (alpha included): first the undo item takes every list entry's colour
    /// before the fill, straight from the layer, then every entry is written, so a line pixel listed twice keeps its true
    /// old colour. The item is read in one pass over the region's runs: no copy of the region's box is made on the way.
    /// </summary>
    public void Fill(int region, Color32 colour)
    {
        PageRegions regions = _regions ?? throw new InvalidOperationException("the page is not loaded");
        _currentArea = region;
        Span<Color32> draw = _drawingTextureColours;
        var item = new ColourHistoryPaintItem();
        PageRegions.RunCursor runs = regions.Runs(region);
        while (runs.Next(out int start, out int length))
        {
            (int s, int len) = Span(start, length);
            item.AddRun(start, length, draw.Slice(s, len));
        }

        item.Bounds = regions.BoundsOf(region);
        _fillItem = item;
        _fillRegion = region;

        // The before-colours kept for strokes no longer match this region.
        _lastRegion = -1;
        runs = regions.Runs(region);
        while (runs.Next(out int start, out int length))
        {
            (int s, int len) = Span(start, length);
            draw.Slice(s, len).Fill(colour);
        }

        UploadDrawing(regions.BoundsOf(region));
    }

    /// <summary>Prepares a stroke that begins at a page-space position; false off the page or on a line pixel. The flag has no effect.</summary>
    public bool InitDrawableArray(Vector2 position, bool alldrawable)
    {
        _ = alldrawable;
        if (_regions is null)
        {
            return false;
        }

        (int x, int y) = ToPixel(position);
        if (x < 0 || x >= _width || y < 0 || y >= _height)
        {
            return false;
        }

        int index = x + (y * _width);
        if (IsLinePixel(index))
        {
            return false;
        }

        _currentArea = _regions.AreaList[index];
        _strokeBounds = default;
        _fillItem = null;
        KeepRegionColours(_currentArea);
        return true;
    }

    /// <summary>The undo item of the latest tap fill: every entry of the current region's list with its colour before the fill.</summary>
    public ColourHistoryPaintItem GetFillHistory()
    {
        if (_fillItem is { } fill && _fillRegion == _currentArea)
        {
            // Handed over once: the history owns it from here.
            _fillItem = null;
            return fill;
        }

        var item = new ColourHistoryPaintItem();
        if (_regions is null)
        {
            return item;
        }

        if (_lastRegion != _currentArea)
        {
            // No fill or stroke start has kept this region's colours: there is nothing to undo.
            return item;
        }

        // The item takes the region's runs as they are and the kept colours run by run.
        ReadOnlySpan<Color32> last = _lastTextureColours;
        PageRegions.RunCursor runs = _regions.Runs(_currentArea);
        while (runs.Next(out int start, out int length))
        {
            (int s, int len) = Span(start, length);
            item.AddRun(start, length, last.Slice(LastIndex(s), len));
        }

        item.Bounds = _regions.BoundsOf(_currentArea);
        return item;
    }

    /// <summary>The undo item of the stroke that ends now: the current region's entries with non-zero coverage, with their colours before the stroke.</summary>
    public ColourHistoryPaintItem GetPaintHistory() => GetPaintHistory(_strokeBounds);

    /// <summary>As <see cref="GetPaintHistory()"/>, looking only inside <paramref name="strokeBounds"/>, which must hold every pixel the stroke covered.</summary>
    public ColourHistoryPaintItem GetPaintHistory(RectInt strokeBounds)
    {
        var item = new ColourHistoryPaintItem();
        if (_regions is null)
        {
            return item;
        }

        RectInt b = strokeBounds.ClampTo(_width, _height);
        if (b.IsEmpty || _lastRegion != _currentArea)
        {
            return item;
        }

        ReadOnlySpan<byte> alphas = _alphas;
        ReadOnlySpan<Color32> last = _lastTextureColours;
        PageRegions.RunCursor runs = _regions.Runs(_currentArea);
        int w = _width;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        while (runs.Next(out int s, out int len))
        {
            int y = s / w;
            if (y < b.Y || y >= b.YMax)
            {
                continue;
            }

            int x = s - (y * w);
            int l = LastIndex(s);
            int step = len > 0 ? 1 : -1;
            int count = Math.Abs(len);
            for (int i = 0; i < count; i++)
            {
                int px = x + (i * step);
                if (px < b.X || px >= b.XMax)
                {
                    continue;
                }

                int idx = s + (i * step);
                if (alphas[idx] == 0)
                {
                    continue;
                }

                item.Add(idx, last[l + (i * step)]);
                minX = Math.Min(minX, px);
                maxX = Math.Max(maxX, px);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        }

        if (item.Size > 0)
        {
            item.Bounds = new RectInt(minX, minY, maxX - minX + 1, maxY - minY + 1);
        }

        return item;
    }

    /// <summary>Writes an undo item back (entry after entry, in order) and uploads the changed part once.</summary>
    public void UndoPaintHistory(ColourHistoryPaintItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_drawTex is null)
        {
            return;
        }

        (int lo, int hi) = item.WriteBack(_drawingTextureColours);
        if (!item.Bounds.IsEmpty)
        {
            UploadDrawing(item.Bounds);
            return;
        }

        if (hi < 0)
        {
            return;
        }

        // Without a known rectangle the rows between the lowest and highest index are sent whole.
        int y0 = lo / _width, y1 = hi / _width;
        UploadDrawing(new RectInt(0, y0, _width, y1 - y0 + 1));
    }

    /// <summary>Eyedropper: the colour-layer pixel at a page-space position, the nearest edge pixel off the page; white before loading.</summary>
    public Color32 GetColourAt(Vector2 position)
    {
        if (_drawTex is null)
        {
            return Color32.White;
        }

        (int x, int y) = ToPixel(position);
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        return _drawingTextureColours[x + (y * _width)];
    }

    /// <summary>The pixel for the freehand tools: whole numbers in a float vector, from the unrounded half size.</summary>
    public Vector2 GetTrueMousePos(Vector2 position)
    {
        float sx = 1f / Scaler, sy = 1f / Scaler;
        float tx = 1f / PageScale.X, ty = 1f / PageScale.Y;
        int x = (int)((position.X * sx * tx) + (_width * 0.5f));
        int y = (int)((position.Y * sy * ty) + (_height * 0.5f));
        return new Vector2(x, y);
    }

    /// <summary>The picture's width in the page object's own units (pixels times <see cref="Scaler"/>).</summary>
    public float GetWidth() => _width * Scaler;

    /// <summary>The picture's height in the page object's own units (pixels times <see cref="Scaler"/>).</summary>
    public float GetHeight() => _height * Scaler;

    /// <summary>Whitens the whole colour layer and uploads it; the before-colours and coverage stay as they are.</summary>
    public void ResetDrawing()
    {
        if (_drawTex is null)
        {
            return;
        }

        Array.Fill(_drawingTextureColours, Color32.White);
        _modified = true;
        _drawTex.Apply();
    }

    /// <summary>Uploads the part of the colour layer inside <paramref name="changed"/> (clamped to the page); nothing when it is empty.</summary>
    public void UploadDrawing(RectInt changed)
    {
        if (_drawTex is null)
        {
            return;
        }

        RectInt r = changed.ClampTo(_width, _height);
        if (!r.IsEmpty)
        {
            // Coverage is raised only where uploads go, so the stroke's undo item is looked for inside this union.
            _strokeBounds = _strokeBounds.Union(r);
            _modified = true;
            _drawTex.Apply(r);
        }
    }

    /// <summary>Releases the textures and arrays of the page.</summary>
    public void Dispose()
    {
        ClearUnusedObjects();
        OnLoaded = null;
        _drawTex?.Dispose();
        _linesTex?.Dispose();
        _drawTex = null;
        _linesTex = null;
        _regions?.Dispose();
        _regions = null;
        _drawingTextureColours = [];
        _lastTextureColours = [];
        _fillItem = null;
        _alphas = [];
        _lineBits = [];
        WaterMark = null;
    }

    /// <summary>Bytes of the page's own per-pixel data after loading (colour arrays, coverage, line mask, regions), without the line-art texture.</summary>
    public long ModelBytes =>
        ((long)_drawingTextureColours.Length * 4) + ((long)_lastTextureColours.Length * 4) + _alphas.Length
        + ((long)_lineBits.Length * 8) + ((long)(_regions?.AreaList.Length ?? 0) * 4) + (_regions?.RunBytes ?? 0);

    private (int X, int Y) ToPixel(Vector2 p)
    {
        int x = (int)((p.X / Scaler / PageScale.X) + (_width / 2));
        int y = (int)((p.Y / Scaler / PageScale.Y) + (_height / 2));
        return (x, y);
    }

    // A stroke's start: copies the region's colours into the before-colours and clears its coverage.
    private void KeepRegionColours(int region)
    {
        PrepareLast(region);
        Span<Color32> draw = _drawingTextureColours;
        Span<Color32> last = _lastTextureColours;
        PageRegions.RunCursor runs = _regions!.Runs(region);
        while (runs.Next(out int start, out int length))
        {
            (int s, int len) = Span(start, length);
            draw.Slice(s, len).CopyTo(last.Slice(LastIndex(s), len));
            _alphas.AsSpan(s, len).Clear();
        }
    }

    // The before-colours cover the current region's box; a buffer is reused while it is big enough and not far too big.
    private void PrepareLast(int region)
    {
        _lastBounds = _regions!.BoundsOf(region);
        _lastRegion = region;
        int need = _lastBounds.Width * _lastBounds.Height;
        if (_lastTextureColours.Length < need || _lastTextureColours.Length > 4 * need)
        {
            _lastTextureColours = new Color32[need];
        }
    }

    private int LastIndex(int index)
    {
        int y = index / _width;
        int x = index - (y * _width);
        return ((y - _lastBounds.Y) * _lastBounds.Width) + (x - _lastBounds.X);
    }

    // A run as a left-to-right span: start index and length.
    private static (int Start, int Length) Span(int start, int length) =>
        length > 0 ? (start, length) : (start + length + 1, -length);

    private static string FindDrawingImage(string imageId, string folder)
    {
        string path = (folder + "/" + imageId + "_fill.png").Replace('\\', '/');
        return File.Exists(path) ? path : "";
    }

    /// <summary>Reads and decodes an image file; null, with an error line, when it cannot be read or decoded.</summary>
    internal static PixelImage? ReadImage(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("ERROR LOADING FILE " + path + ": " + e.Message);
            return null;
        }

        if (!ImageCodec.TryDecode(bytes, out PixelImage? image, out string error))
        {
            Log.Error("ERROR LOADING FILE " + path + ": " + error);
            return null;
        }

        return image;
    }

    private static bool IsSafeRelativePath(string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains('\\', StringComparison.Ordinal) || name.Contains(':', StringComparison.Ordinal))
        {
            return false;
        }

        foreach (string part in name.Split('/'))
        {
            if (part is ".." or "")
            {
                return false;
            }
        }

        return true;
    }
}
