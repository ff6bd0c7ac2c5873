/*
 * Checks the committed sounds, sprite atlases and palette file by reading their bytes and text
 * directly, without the engine's loaders. The sound test goes through ReadWav and the atlas test
 * through ReadAtlas, which in turn calls PngSize. These helpers assert the structure of a file
 * while they read it, so a malformed file fails there, and the tests then judge the returned
 * values. The tests only read, and the repository root is all they share.
 */
using System.Buffers.Binary;
using System.Text.Json;
using TestSupport;
using Xunit;

namespace App.Tests.Assets;

/// <summary>Checks the committed art and sound outputs: every sound is a sane WAV and every atlas frame lies inside its PNG.</summary>
public sealed class ShippedAssetsTests
{
    private static readonly string _root = RepositoryRoot.Path;

    /// <summary>Resource paths the app loads by name; each must ship as a WAV.</summary>
    public static TheoryData<string> RequiredSounds => new()
    {
        "Audio/SFX/UI/SndButton1",
        "Audio/SFX/UI/SndPickup",
        "Audio/SFX/UI/SndPlace",
        "Audio/SFX/UI/SndPopup1",
        "Audio/SFX/UI/SndWrong",
        "Audio/SFX/Games/General/SndButton",
        "Audio/SFX/Games/General/SndBoxAppear",
        "Audio/SFX/Games/Colouring/SndPencil1",
        "Audio/SFX/Games/Colouring/SndPencil2",
        "Audio/SFX/Games/Colouring/SndErase",
        "Audio/SFX/Games/Colouring/SndSprayPaint5",
        "Audio/SFX/Games/Colouring/SndGlitter",
        "Audio/SFX/Games/Colouring/SndPaintRoller5",
        "Audio/Music/SndBack",
    };

    [Theory]
    [MemberData(nameof(RequiredSounds))]
    public void Sound_named_by_the_app_ships(string resourcePath)
    {
        Assert.True(File.Exists(Path.Combine(_root, "assets", "resources", resourcePath + ".wav")), resourcePath + " is missing");
    }

    [Fact]
    public void Every_sound_is_16_bit_mono_pcm_and_peaks_below_full_scale()
    {
        string[] files = Directory.GetFiles(Path.Combine(_root, "assets", "resources", "Audio"), "*.wav", SearchOption.AllDirectories);
        // The loop below would pass without checking anything if the folder held no WAV.
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            var (rate, samples) = ReadWav(file);
            string name = Path.GetRelativePath(_root, file);
            Assert.True(rate is 22050 or 44100, name + ": rate " + rate);
            // A fiftieth of the rate is 20 ms: 441 samples at 22050 Hz and 882 at 44100 Hz.
            Assert.True(samples.Length > rate / 50, name + ": shorter than 20 ms");
            // The cast to int matters because Math.Abs on the short -32768 throws an overflow.
            int peak = samples.Max(s => Math.Abs((int)s));
            // The limit is 32440.32, so a peak of 32440 passes and 32441 fails; the lower limit
            // below is 8192, which itself fails.
            Assert.True(peak < 0.99 * 32768, name + ": peak " + peak + " clips");
            Assert.True(peak > 0.25 * 32768, name + ": peak " + peak + " is too quiet");

            // An effect that starts or stops away from zero clicks; the looping music must join its end to its start instead.
            int seam = Math.Abs(samples[^1] - samples[0]);
            if (name.Contains("Music", StringComparison.Ordinal))
            {
                // Sizes of the steps between neighbouring samples in ascending order, so that an
                // index into the array is a percentile.
                int[] steps = [.. Enumerable.Range(1, samples.Length - 1).Select(i => Math.Abs(samples[i] - samples[i - 1])).Order()];
                // For 1000 samples there are 999 steps and the index is 999 * 99 / 100 = 989, so
                // about 1% of the steps are larger. The loop seam is measured against this and not
                // the largest step, which a single sharp sound could set.
                int usualStep = steps[steps.Length * 99 / 100];
                Assert.True(seam <= usualStep, name + ": loop seam of " + seam + " is a jump (99% of steps are at most " + usualStep + ")");
            }
            else
            {
                // 64 is about 0.2% of full scale, so a tiny offset from zero is still accepted.
                Assert.True(Math.Abs((int)samples[0]) < 64 && Math.Abs((int)samples[^1]) < 64, name + " starts or ends with a click");
            }
        }
    }

    [Fact]
    public void Every_atlas_frame_lies_inside_its_png_and_both_sets_match()
    {
        string oneX = Path.Combine(_root, "assets", "sprites", "1x");
        string[] jsons = Directory.GetFiles(oneX, "*.json").Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(jsons);
        foreach (string json1 in jsons)
        {
            string name = Path.GetFileNameWithoutExtension(json1);
            var small = ReadAtlas(json1);
            // A 1x sheet without its 2x partner fails here, as reading the missing file throws.
            var large = ReadAtlas(Path.Combine(_root, "assets", "sprites", "2x", name + ".json"));
            Assert.Equal(name, small.Name);
            // Comparing the sorted names finds a frame missing from either side, and it guarantees
            // that the lookup by name in the loop below succeeds.
            Assert.Equal(small.Frames.Keys.Order(StringComparer.Ordinal), large.Frames.Keys.Order(StringComparer.Ordinal));
            foreach (var (frame, r) in small.Frames)
            {
                var big = large.Frames[frame];
                // The doubling is exact: a 97 x 40 frame needs a 194 x 80 one, and 193 x 80 fails.
                Assert.True(big.W == 2 * r.W && big.H == 2 * r.H, name + "/" + frame + ": 2x is not twice the 1x size");
                if (frame.EndsWith("_idle", StringComparison.Ordinal))
                {
                    // A child's finger needs a big target, and every button shows that it is held down.
                    Assert.True(r.W >= 96 && r.H >= 96, name + "/" + frame + ": button under 96 units");
                    // Cutting the 5 characters of "_idle" gives the stem, so "play_idle" needs
                    // "play_pressed" in the same sheet.
                    Assert.True(small.Frames.ContainsKey(frame[..^5] + "_pressed"), name + "/" + frame + " has no pressed look");
                }
            }
        }
    }

    [Fact]
    public void Every_palette_has_a_name_and_only_six_digit_colours_with_black_and_white_among_them()
    {
        var doc = new System.Xml.XmlDocument { XmlResolver = null };
        using (var reader = System.Xml.XmlReader.Create(Path.Combine(_root, "assets", "config.xml"), new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit }))
        {
            doc.Load(reader);
        }

        var palettes = doc.SelectNodes("config/palettes/palette")!.Cast<System.Xml.XmlNode>().ToList();
        Assert.NotEmpty(palettes);
        Assert.Single(doc.SelectNodes("config/palettes/default/colours")!.Cast<System.Xml.XmlNode>());
        var all = new HashSet<string>(StringComparer.Ordinal);
        // The wildcard takes in the default palette as well as the named ones.
        foreach (System.Xml.XmlNode colours in doc.SelectNodes("config/palettes/*/colours")!)
        {
            string owner = colours.ParentNode!.SelectSingleNode("name")?.InnerText ?? colours.ParentNode.Name;
            Assert.False(string.IsNullOrWhiteSpace(owner), "a palette has no name");
            // The parts are not trimmed, so the list must be strict: "FFFFFF, 000000" gives a
            // second part of 7 characters and a trailing comma gives an empty one, and both fail.
            // Lower-case digits fail too.
            foreach (string hex in colours.InnerText.Split(','))
            {
                Assert.True(hex.Length == 6 && hex.All(char.IsAsciiHexDigitUpper), owner + ": colour \"" + hex + "\" is not six hex digits");
                all.Add(hex);
            }
        }

        // Black and white are looked for in the union of the palettes, not in each palette.
        Assert.Contains("FFFFFF", all);
        Assert.Contains("000000", all);
    }

    /// <summary>
    /// A frame's box in pixels of its own sheet, so the same frame has doubled sizes in the 2x set.
    /// </summary>
    private sealed record Rect(int X, int Y, int W, int H);

    private sealed record Atlas(string Name, Dictionary<string, Rect> Frames);

    /// <summary>
    /// Reads one sheet's JSON and the PNG of the same name beside it, asserting that they agree
    /// before any frame is handed to the caller.
    /// </summary>
    private static Atlas ReadAtlas(string jsonFile)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(jsonFile));
        JsonElement rootElement = doc.RootElement;
        int width = rootElement.GetProperty("width").GetInt32(), height = rootElement.GetProperty("height").GetInt32();
        var (pngW, pngH) = PngSize(Path.ChangeExtension(jsonFile, ".png"));
        string label = Path.GetRelativePath(_root, jsonFile);
        Assert.True(pngW == width && pngH == height, label + ": JSON size " + width + "x" + height + " but PNG " + pngW + "x" + pngH);
        var frames = new Dictionary<string, Rect>(StringComparer.Ordinal);
        foreach (JsonElement f in rootElement.GetProperty("frames").EnumerateArray())
        {
            var r = new Rect(f.GetProperty("x").GetInt32(), f.GetProperty("y").GetInt32(), f.GetProperty("w").GetInt32(), f.GetProperty("h").GetInt32());
            string frame = f.GetProperty("name").GetString()!;
            // A frame may touch the edges: x 32 and width 32 fit a sheet 64 wide, while x 33 does
            // not. Empty frames are refused.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.W > 0 && r.H > 0 && r.X + r.W <= pngW && r.Y + r.H <= pngH, label + "/" + frame + " lies outside the PNG");
            double px = f.GetProperty("pivotX").GetDouble(), py = f.GetProperty("pivotY").GetDouble();
            // Pivots are fractions of the frame's size, with both ends allowed.
            Assert.True(px is >= 0 and <= 1 && py is >= 0 and <= 1, label + "/" + frame + ": pivot outside the frame");
            // TryAdd refuses a repeated name, where an indexer would silently keep the last of the
            // two.
            Assert.True(frames.TryAdd(frame, r), label + ": frame " + frame + " twice");
        }

        return new Atlas(rootElement.GetProperty("name").GetString()!, frames);
    }

    private static (int Width, int Height) PngSize(string file)
    {
        // Enough for the 8-byte signature, the length and type of the IHDR chunk (8 bytes), and
        // the width at 16 and height at 20, both big-endian.
        byte[] head = new byte[24];
        using (FileStream s = File.OpenRead(file))
        {
            // Throws when the file is shorter than 24 bytes, so the reads below have their data.
            s.ReadExactly(head);
        }

        Assert.True(head.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), file + " is not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    /// <summary>Walks the RIFF chunks; asserts PCM, mono, 16 bits; returns the rate and samples.</summary>
    private static (int Rate, short[] Samples) ReadWav(string file)
    {
        byte[] b = File.ReadAllBytes(file);
        string name = Path.GetFileName(file);
        // 44 bytes are the smallest usual layout: 12 of RIFF header, 24 of format chunk and 8 of
        // data chunk header.
        Assert.True(b.Length >= 44 && b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WAVE"u8), name + ": not RIFF/WAVE");
        int rate = 0;
        short[]? samples = null;
        bool format = false;
        // Chunks start after the 12-byte RIFF header, and the loop goes on while a whole 8-byte
        // chunk header is left.
        for (int at = 12; at + 8 <= b.Length;)
        {
            ReadOnlySpan<byte> id = b.AsSpan(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            // The size is read as signed, so a value of 2 GiB or more turns negative and is
            // refused before slicing.
            Assert.True(size >= 0 && at + 8 + size <= b.Length, name + ": chunk runs past the end");
            ReadOnlySpan<byte> body = b.AsSpan(at + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                // Format tag 1 means PCM; the fields that follow are channels at 2, sample rate at
                // 4 and bits per sample at 14.
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body));
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body[2..]));
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(body[14..]));
                format = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // With one channel of 16 bits each sample takes two bytes.
                samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
                }
            }

            // RIFF pads chunks to an even length without counting the pad byte: a size of 5 moves
            // on by 8 + 5 + 1 = 14. Chunks of other kinds are stepped over in the same way.
            at += 8 + size + (size & 1);
        }

        // Checked only after the walk, so the two chunks may come in either order.
        Assert.True(format && samples is not null, name + ": fmt or data chunk missing");
        return (rate, samples!);
    }
}
