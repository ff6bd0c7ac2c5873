/*
 * Checks that the sprite frames and sounds the app asks for exist among the committed assets.
 * Names come from two sides: one test builds the registered templates through hooks that record
 * each frame asked for, others pull literals out of the app's source text with the regexes at the
 * end. Frame names from both sides go to Missing, which compares them with the atlas JSON files.
 * The audio device, lookup hooks, sprite cache and current set are static state, so fields save
 * what can be saved and Dispose puts it back. A test that loads sprites calls UseShippedArt first.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Headless;
using Engine.IO;
using Engine.Rendering;
using Quillwick;
using Quillwick.UI;
using TestSupport;
using Xunit;

namespace App.Tests.Assets;

/// <summary>
/// Every sprite frame and sound the app's code names must ship: the templates are built against the real art, and the
/// literal frame names and sound paths in the app's sources are checked against the committed files.
/// </summary>
public sealed partial class NamedAssetsResolveTests : IDisposable
{
    private static readonly string _root = RepositoryRoot.Path;
    private static readonly string _assets = Path.Combine(_root, "assets");
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier device and not
    /// the silent one.
    /// </summary>
    private readonly IAudioDevice _savedAudio = AudioDevice.Current;
    private readonly Func<string, string, Sprite?>? _savedUiSource = QW_UISprites.Source;
    private readonly Func<string, Sprite?>? _savedPopupLookup = PopupTemplates.SpriteLookup;
    private readonly TestEnvironment _env = new();

    public NamedAssetsResolveTests() => AudioDevice.Current = new SilentAudioDevice();

    public void Dispose()
    {
        AudioDevice.Current = _savedAudio;
        QW_UISprites.Source = _savedUiSource;
        PopupTemplates.SpriteLookup = _savedPopupLookup;
        // Cached sheets were read from the repository's assets, so they are dropped before another
        // test looks up a collection.
        SpriteCollection.ClearCache();
        SpriteCollection.CurrentSet = SpriteCollection.Set1x;
        _env.Dispose();
    }

    [Theory]
    [InlineData(SpriteCollection.Set1x)]
    [InlineData(SpriteCollection.Set2x)]
    public void Every_template_the_app_registers_finds_its_frames_in_the_shipped_art(string set)
    {
        // Comes before registration and every lookup, so that no sheet is read from another folder
        // or set.
        UseShippedArt(set);
        var asked = new List<string>();
        var host = new HeadlessHost();
        AppSetup.Register(host.World);
        QW_UISprites.Source = (collection, frame) =>
        {
            // The name is recorded before it is resolved, so a lookup that returns null still
            // reaches the check at the end.
            asked.Add(frame);
            return SpriteCollection.Get(collection)?.GetFrame(frame);
        };
        PopupTemplates.SpriteLookup = frame =>
        {
            asked.Add(frame);
            // Collections are tried in their listed order and the first one that has the frame
            // wins; null when none has it.
            return AppSprites.Collections.Select(c => SpriteCollection.Get(c)?.GetFrame(frame)).FirstOrDefault(s => s is not null);
        };

        using var log = new LogCapture();
        IReadOnlyList<string> templates = host.World.Registry.TemplatePaths;
        Assert.NotEmpty(templates);
        foreach (string path in templates)
        {
            Assert.NotNull(host.World.Instantiate(path));
        }

        // The logos are built by a direct call and not from a template path, so the loop above
        // does not cover them.
        AppSetup.AddLogos(host.World.CreateObject("Logos root"), true);
        host.Step(2);

        // Lookups that go straight to the collections only show up as warnings.
        foreach ((LogLevel _, string message) in log.Lines)
        {
            Match m = MissingFrameLine().Match(message);
            if (m.Success)
            {
                asked.Add(m.Groups[1].Value);
            }
        }

        // Missing-frame lines are let through here because their names go through Missing, which
        // allows for the fallback; another message about a sprite collection fails the test.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("sprite collection", StringComparison.Ordinal) && !MissingFrameLine().IsMatch(l.Message));
        Assert.NotEmpty(asked);
        Assert.Empty(Missing(asked));
    }

    [Theory]
    [InlineData(SpriteCollection.Set1x)]
    [InlineData(SpriteCollection.Set2x)]
    public void The_sheets_decoded_while_the_window_opens_ship_in_each_set(string set)
    {
        UseShippedArt(set);
        foreach (string name in AppSetup.StartSprites(splashFirst: true))
        {
            // Fails both when the sheet is not found (null) and when it was served from the other
            // set.
            Assert.Equal(set, SpriteCollection.Get(name)?.ResolutionSet);
        }
    }

    [Fact]
    public void Every_frame_name_written_in_the_app_sources_ships()
    {
        var named = new List<string>();
        foreach (string text in AppSources().Select(File.ReadAllText))
        {
            foreach (Match call in SpriteCall().Matches(text))
            {
                // Child object names are cut out first because they are literals too:
                // AddSprite(root.CreateChild("Icon"), "gate_box") leaves only gate_box.
                named.AddRange(Literal().Matches(ChildName().Replace(call.Groups[1].Value, "")).Select(l => l.Groups[1].Value));
            }

            named.AddRange(SpriteConstant().Matches(text).Select(m => m.Groups[1].Value));
        }

        var collections = ShippedFrames().Keys.ToHashSet(StringComparer.Ordinal);
        // The matched calls may also name their collection, which is no frame, so names of sheets
        // are taken out.
        named.RemoveAll(collections.Contains);
        // A known frame proves that the regexes still find something; with no matches the check
        // below would pass on an empty list.
        Assert.Contains("gate_answer_box", named);
        Assert.Empty(Missing(named));
    }

    [Fact]
    public void Every_sound_path_written_in_the_app_sources_ships()
    {
        var paths = AppSources().SelectMany(f => SoundPath().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value)).Distinct(StringComparer.Ordinal).ToList();
        Assert.Contains(QW_Globals.MAIN_BUTTON_SOUND, paths);

        // A path that ends without its number is a prefix the code completes ("SndPencil" + 1 or 2).
        string resources = Path.Combine(_assets, "resources");
        // The path is tried as written and then with 1 added, so "SndPencil" is satisfied by
        // SndPencil1.wav; the higher numbers are not looked for here.
        bool Ships(string p) => new[] { ".wav", ".ogg", "1.wav", "1.ogg" }.Any(ext => File.Exists(Path.Combine(resources, p + ext)));
        Assert.Empty(paths.FindAll(p => !Ships(p)));
    }

    // A name is missing when no collection has it; "X_idle" or "X_pressed" asked for a plain frame X is the templates' fallback.
    // The package folder is the repository's assets, read in the given sprite set.
    private void UseShippedArt(string set)
    {
        Storage.Configure(_env.DataFolder, _assets);
        // Without clearing, a sheet already loaded in the other set could be returned after the
        // switch.
        SpriteCollection.ClearCache();
        SpriteCollection.CurrentSet = set;
    }

    private static List<string> Missing(IEnumerable<string> names)
    {
        var frames = ShippedFrames().Values.SelectMany(f => f).ToHashSet(StringComparer.Ordinal);
        // The slices cut the suffix by its length, 5 for "_idle" and 8 for "_pressed": "door_idle"
        // passes when a frame "door" ships.
        bool Fallback(string n) => n.EndsWith("_idle", StringComparison.Ordinal) && frames.Contains(n[..^5])
            || n.EndsWith("_pressed", StringComparison.Ordinal) && frames.Contains(n[..^8]);
        return [.. names.Distinct(StringComparer.Ordinal).Where(n => !frames.Contains(n) && !Fallback(n)).Order(StringComparer.Ordinal)];
    }

    private static Dictionary<string, HashSet<string>> ShippedFrames()
    {
        var result = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        // Only the 1x sheets are read; ShippedAssetsTests asserts that the 2x sheets carry the
        // same frame names.
        foreach (string json in Directory.GetFiles(Path.Combine(_assets, "sprites", SpriteCollection.Set1x), "*.json"))
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(json));
            result[Path.GetFileNameWithoutExtension(json)] = doc.RootElement.GetProperty("frames").EnumerateArray()
                .Select(f => f.GetProperty("name").GetString()!).ToHashSet(StringComparer.Ordinal);
        }

        return result;
    }

    /// <summary>
    /// Sources under obj are build output and are left out; the ordinal order keeps failure lists
    /// the same on each machine.
    /// </summary>
    private static IEnumerable<string> AppSources() =>
        Directory.GetFiles(Path.Combine(_root, "src", "App"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    [GeneratedRegex(@"has no frame (\S+)$")]
    private static partial Regex MissingFrameLine();

    /// <summary>
    /// The argument part is greedy up to the last closing bracket on the line with no semicolon
    /// before it, so nested calls stay inside one match.
    /// </summary>
    [GeneratedRegex(@"\b(?:GetSprite|AddSprite|Look|AppSprites\.Find|GetFrame)\(([^;\n]*)\)")]
    private static partial Regex SpriteCall();

    [GeneratedRegex("CreateChild\\(\"[^\"]*\"\\)")]
    private static partial Regex ChildName();

    /// <summary>
    /// Literals containing a space, dot or brace do not match, which keeps messages and file names
    /// out of the frame list.
    /// </summary>
    [GeneratedRegex("\"([A-Za-z][A-Za-z0-9_/]*)\"")]
    private static partial Regex Literal();

    [GeneratedRegex("const string SPRITE_\\w+ = \"([^\"]+)\"")]
    private static partial Regex SpriteConstant();

    [GeneratedRegex("\"(Audio/[A-Za-z0-9_/]+)\"")]
    private static partial Regex SoundPath();
}
