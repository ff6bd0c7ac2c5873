using System.Numerics;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.IO;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A sprite atlas: one picture and its named frames, loaded from "sprites/SET/NAME.png" and "sprites/SET/NAME.json" of the
/// app package. The description gives each frame's rectangle in picture pixels from the top-left and its pivot normalised
/// from the frame's bottom-left. "2x" frames get 2 pixels per unit so that both sets cover the same world size.
/// Loading happens on the CPU; the picture reaches the GPU when first drawn.
/// </summary>
public sealed class SpriteCollection
{
    /// <summary>The low-resolution set.</summary>
    public const string Set1x = "1x";

    /// <summary>The high-resolution set.</summary>
    public const string Set2x = "2x";

    private static readonly Dictionary<string, SpriteCollection?> _cache = new(StringComparer.Ordinal);

    // Collections being loaded on workers, by the cache's key; only the main thread adds and takes them.
    private static readonly Dictionary<string, Task<SpriteCollection?>> _ahead = new(StringComparer.Ordinal);
    private static string _currentSet = Set1x;
    private readonly Dictionary<string, Sprite> _frames;

    private SpriteCollection(string name, string set, Texture2D texture, Dictionary<string, Sprite> frames)
    {
        Name = name;
        ResolutionSet = set;
        Texture = texture;
        _frames = frames;
    }

    /// <summary>The resolution set that <see cref="Get"/> loads from ("1x" or "2x"); chosen at start.</summary>
    public static string CurrentSet
    {
        get => _currentSet;
        set
        {
            if (value is not (Set1x or Set2x))
            {
                throw new ArgumentException("resolution set must be 1x or 2x", nameof(value));
            }

            // Collections loaded ahead for the other set will never be asked for.
            if (value != _currentSet)
            {
                foreach (string key in _ahead.Keys.Where(k => !k.StartsWith(value + "/", StringComparison.Ordinal)).ToArray())
                {
                    _ahead.Remove(key);
                }
            }

            _currentSet = value;
        }
    }

    /// <summary>Texture pixels per world unit of the current set: 2 for "2x", else 1.</summary>
    public static float CurrentScale => PixelsPerUnitOf(_currentSet);

    /// <summary>The collection's name.</summary>
    public string Name { get; }

    /// <summary>The set its picture came from.</summary>
    public string ResolutionSet { get; }

    /// <summary>The atlas picture.</summary>
    public Texture2D Texture { get; }

    /// <summary>The frame names, sorted ordinal.</summary>
    public IReadOnlyList<string> FrameNames => [.. _frames.Keys.Order(StringComparer.Ordinal)];

    /// <summary>The set for a window of the given height in pixels: "2x" above 1024, else "1x".</summary>
    public static string ChooseSet(int screenPixelHeight) => screenPixelHeight > 1024 ? Set2x : Set1x;

    /// <summary>Pixels per world unit of a set.</summary>
    public static float PixelsPerUnitOf(string set) => set == Set2x ? 2f : 1f;

    /// <summary>
    /// The collection of that name in the current set, loaded once and cached (a "2x" collection that is missing falls back
    /// to its "1x" picture); null with a log line when it cannot be loaded. A collection loading ahead (see
    /// <see cref="LoadAhead"/>) is waited for rather than loaded a second time.
    /// </summary>
    public static SpriteCollection? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string key = _currentSet + "/" + name;
        if (_cache.TryGetValue(key, out SpriteCollection? cached))
        {
            return cached;
        }

        SpriteCollection? loaded = _ahead.Remove(key, out Task<SpriteCollection?>? early) ? TakeEarly(key, early) : null;
        loaded ??= LoadFromPackage(Path.Combine(Storage.PackageFolder, "sprites"), name, _currentSet);
        _cache[key] = loaded;
        return loaded;
    }

    /// <summary>
    /// Starts loading these collections of the current set on worker threads, so that their pictures are decoded by the
    /// time the first scenes ask for them (the host calls this before it opens the window). Reading and decoding is all
    /// a worker does: the pictures reach the GPU from the main thread when first drawn, as any other. Call it on the
    /// main thread; the task ends when every load has.
    /// </summary>
    public static Task LoadAhead(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        string root = Path.Combine(Storage.PackageFolder, "sprites");
        string set = _currentSet;
        var started = new List<Task<SpriteCollection?>>();
        foreach (string name in names)
        {
            string key = set + "/" + name;
            if (!_cache.ContainsKey(key) && !_ahead.ContainsKey(key))
            {
                Task<SpriteCollection?> load = Task.Run(() => LoadFromPackage(root, name, set));
                _ahead[key] = load;
                started.Add(load);
            }
        }

        return Task.WhenAll(started);
    }

    // A load started ahead, waited for if it is still running; null (with a log line) when it brought nothing, and the
    // caller loads the collection itself.
    private static SpriteCollection? TakeEarly(string key, Task<SpriteCollection?> early)
    {
        try
        {
            if (early.GetAwaiter().GetResult() is { } collection)
            {
                return collection;
            }

            Log.Warn("sprite collection " + key + " was not loaded ahead; loading it now");
        }
        catch (Exception e)
        {
            Log.Warn("sprite collection " + key + " failed to load ahead (" + e.Message + "); loading it now");
        }

        return null;
    }

    // The collection from the package's sprites, the "1x" picture standing in for a missing "2x" one.
    private static SpriteCollection? LoadFromPackage(string root, string name, string set)
    {
        SpriteCollection? loaded = Load(root, name, set);
        if (loaded is null && set == Set2x && File.Exists(Path.Combine(root, Set1x, name + ".json")))
        {
            Log.Warn("sprite collection " + name + " has no 2x set; using 1x");
            loaded = Load(root, name, Set1x);
        }

        return loaded;
    }

    /// <summary>A frame of a collection in the current set, or null (with a log line) when either is missing.</summary>
    public static Sprite? GetSprite(string collection, string frame)
    {
        SpriteCollection? c = Get(collection);
        if (c is null)
        {
            return null;
        }

        Sprite? s = c.GetFrame(frame);
        if (s is null)
        {
            Log.Warn("sprite collection " + collection + " has no frame " + frame);
        }

        return s;
    }

    /// <summary>Empties the cache and forgets the loads started ahead (tests, or a change of set).</summary>
    public static void ClearCache()
    {
        _cache.Clear();
        _ahead.Clear();
    }

    /// <summary>Loads "ROOT/SET/NAME.png" and its description; null with a log line when either is missing or unusable.</summary>
    public static SpriteCollection? Load(string spritesRoot, string name, string set)
    {
        ArgumentNullException.ThrowIfNull(spritesRoot);
        string? png = set is Set1x or Set2x ? SafePath.Combine(Path.Combine(spritesRoot, set), name + ".png") : null;
        if (png is null)
        {
            Log.Warn("sprite collection name refused: " + name + " (" + set + ")");
            return null;
        }

        string json = Path.ChangeExtension(png, ".json");
        byte[] pngBytes;
        string jsonText;
        try
        {
            pngBytes = File.ReadAllBytes(png);
            jsonText = File.ReadAllText(json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("sprite collection " + set + "/" + name + " not loaded: " + e.Message);
            return null;
        }

        PixelImage? image = ImageCodec.Decode(pngBytes);
        if (image is null)
        {
            Log.Warn("sprite collection " + set + "/" + name + ": picture unreadable");
            return null;
        }

        return FromDescription(name, set, image.ToTexture(), jsonText);
    }

    /// <summary>Builds a collection from a picture and its JSON description; frames that fall outside the picture are skipped with a log line.</summary>
    public static SpriteCollection? FromDescription(string name, string set, Texture2D texture, string json)
    {
        ArgumentNullException.ThrowIfNull(texture);
        float ppu = PixelsPerUnitOf(set);
        var frames = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("frames", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Warn("sprite collection " + name + ": description has no frame list");
                return null;
            }

            if (Int(root, "width") is { } w && Int(root, "height") is { } h && (w != texture.Width || h != texture.Height))
            {
                Log.Warn("sprite collection " + name + ": description says " + w + "x" + h + ", picture is " + texture.Width + "x" + texture.Height);
            }

            foreach (JsonElement f in list.EnumerateArray())
            {
                Sprite? sprite = ReadFrame(f, texture, ppu);
                if (sprite is null)
                {
                    Log.Warn("sprite collection " + name + ": frame skipped: " + Shorten(f.GetRawText()));
                }
                else if (!frames.TryAdd(sprite.Name, sprite))
                {
                    Log.Warn("sprite collection " + name + ": frame " + sprite.Name + " appears twice; the first is kept");
                }
            }
        }
        catch (JsonException e)
        {
            Log.Warn("sprite collection " + name + ": description unreadable: " + e.Message);
            return null;
        }

        texture.Name = set + "/" + name;
        return new SpriteCollection(name, set, texture, frames);
    }

    /// <summary>The frame of that name, or null.</summary>
    public Sprite? GetFrame(string frameName) => _frames.GetValueOrDefault(frameName);

    /// <summary>True when the collection has a frame of that name.</summary>
    public bool HasFrame(string frameName) => _frames.ContainsKey(frameName);

    private static Sprite? ReadFrame(JsonElement f, Texture2D texture, float ppu)
    {
        if (f.ValueKind != JsonValueKind.Object || Str(f, "name") is not { Length: > 0 } frameName
            || Int(f, "x") is not { } x || Int(f, "y") is not { } y || Int(f, "w") is not { } w || Int(f, "h") is not { } h)
        {
            return null;
        }

        if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > texture.Width || y + h > texture.Height)
        {
            return null;
        }

        float px = Num(f, "pivotX") ?? 0.5f, py = Num(f, "pivotY") ?? 0.5f;

        // The description counts rows from the top; textures count them from the bottom.
        var rect = new RectInt(x, texture.Height - y - h, w, h);
        return new Sprite(texture, rect, new Vector2(px, py), ppu, frameName);
    }

    private static string? Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int? Int(JsonElement o, string key) =>
        o.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;

    private static float? Num(JsonElement o, string key) =>
        o.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float n) && float.IsFinite(n) ? n : null;

    private static string Shorten(string s) => s.Length <= 120 ? s : s[..120] + "…";
}
