using System.Globalization;
using App.Tests.Scenes.MiniGames;
using Engine.Device;
using Engine.Hosting;
using Engine.Imaging;
using Engine.IO;
using Engine.Mathematics;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Data;
using Quillwick.Games.Common;
using Quillwick.MiniGames;
using Quillwick.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>
/// The mini-game scenes in a real window with the test game: a click picks a level in the picker, the round runs out
/// and the end screen counts the score and shows the awarded sticker on its star.
/// </summary>
[Collection("Window")]
public sealed class MiniGameWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 600, Height = 800;
    private const float Scale = Height / 1024f;
    private const string Title = "Quillwick mini-game test";
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-minigame-").FullName;
    private readonly (string Data, string Package) _savedStorage = (Storage.DataFolder, Storage.PackageFolder);
    private readonly (QW_XML_Parser? Config, string[] Order) _savedGlobals = (QW_Globals.CONFIG_XML, QW_Globals.GAME_ORDER);

    // The run points the storage roots and the configuration at its own; later tests in this process find them as they were.
    public void Dispose()
    {
        Storage.Configure(_savedStorage.Data, _savedStorage.Package);
        (QW_Globals.CONFIG_XML, QW_Globals.GAME_ORDER) = _savedGlobals;
        Directory.Delete(_folder, true);
    }

    [WindowFact]
    public void A_level_picked_with_a_click_leads_to_the_end_screen_with_its_sticker()
    {
        string shot = Path.Combine(_folder, "game-finished.png");
        string pickerShot = Path.Combine(_folder, "level-picker.png");
        var setup = new MiniGameSetup(shot, pickerShot);
        IDeviceServices savedDevice = Device.Current;
        Device.Current = new RecordingDevice();
        Storage.Configure(Path.Combine(_folder, "data"), Path.Combine(RepoRoot(), "assets"));
        Assert.True(HostOptions.TryParse(["--window", Width + "x" + Height, "--frames", "1800", "--resolution", "1x"], out HostOptions options, out string error), error);

        // The child's click comes from outside, once the picker's levels take input; a click that another window on the
        // shared display swallowed is tried again.
        Task clicker = Task.Run(() =>
        {
            Assert.True(setup.PickerReady.Wait(TimeSpan.FromSeconds(WindowDriver.Patience)), "the level picker did not come up");
            string window = Xdotool("search", "--sync", "--onlyvisible", "--name", "^" + Title + "$").Split('\n')[0].Trim();
            System.Numerics.Vector2 level2 = MiniGameTemplates.LevelPosition(2);
            int x = (int)(level2.X * Scale), y = Height - 1 - (int)(level2.Y * Scale);
            for (int attempt = 0; attempt < 3 && !setup.LevelPicked.IsSet; attempt++)
            {
                Xdotool("windowraise", window, "mousemove", "--window", window, Num(x), Num(y), "sleep", "0.1", "mousedown", "1", "sleep", "0.04", "mouseup", "1");
                setup.LevelPicked.Wait(TimeSpan.FromSeconds(3));
            }
        });

        int code;
        try
        {
            code = DesktopHost.Run(setup, options, host => host.AddFramePump(setup.Watch));
        }
        finally
        {
            Device.Current = savedDevice;
            QW_UserProfileManager.instance.CurrentProfile = null;
        }

        clicker.GetAwaiter().GetResult();

        // The two screens belong on the every-screen sheet as well.
        if (File.Exists(pickerShot) && File.Exists(shot))
        {
            Tour.ScreensAllTests.Keep(pickerShot, "29-level-picker");
            Tour.ScreensAllTests.Keep(shot, "30-game-finished");
        }
        output.WriteLine(string.Join("\n", setup.Seen));
        Assert.Equal(0, code);
        Assert.True(setup.Finished, "the end screen with its sticker was not reached: " + string.Join(", ", setup.Seen));
        Assert.Equal(1, setup.PickedLevel);
        Assert.Equal(1, setup.StickerId);

        // Level 2 reached, the play recorded, the sticker collected: all in the saved profile.
        GameDataVO saved = Array.Find(QW_UserProfileManager.instance.GetProfileVO(1).gameData, g => g is not null && g.id == 1)!;
        Assert.Equal((2, 1, true), (saved.skillLevel, saved.numberOfPlays, saved.unlockRequired));
        Assert.Contains("1", QW_UserProfileManager.instance.GetProfileVO(1).collectedStickers.Split(','));

        // The screenshot shows the sticker (orange star) on its yellow star, and the counted score above it.
        // The picker as the child saw it before the click: levels 1 and 2 open, level 3 behind its padlock.
        PixelImage picker = ImageCodec.Decode(File.ReadAllBytes(pickerShot))!;
        CopyToDocs(pickerShot);
        System.Numerics.Vector2 lock3 = MiniGameTemplates.LevelPosition(3) + new System.Numerics.Vector2(38, -40);
        Assert.True(IsPadlock(At(picker, lock3.X, lock3.Y)), "level 3 shows no padlock: " + At(picker, lock3.X, lock3.Y));
        System.Numerics.Vector2 lock2 = MiniGameTemplates.LevelPosition(2) + new System.Numerics.Vector2(38, -40);
        Assert.False(IsPadlock(At(picker, lock2.X, lock2.Y)), "level 2 is still locked");

        PixelImage image = ImageCodec.Decode(File.ReadAllBytes(shot))!;
        CopyToDocs(shot);
        Color32 sticker = At(image, 384, 540);
        Assert.True(sticker.R > 200 && sticker.G is > 120 and < 190 && sticker.B < 80, "no sticker at the centre of the star: " + sticker);
        Color32 star = At(image, 384, 540 + 120);
        Assert.True(star.R > 200 && star.G > 180 && star.B < 120, "no star behind the sticker: " + star);
        Assert.True(DarkPixels(image, 300, 820, 468, 900) > 100, "no score above the star");
    }

    // The padlock's body is a warm yellow (#f7b731).
    private static bool IsPadlock(Color32 c) => c.R > 220 && c.G is > 160 and < 200 && c.B < 90;

    // The design screen fills the window exactly, so a world point scales straight to a pixel.
    private static Color32 At(PixelImage image, float wx, float wy)
    {
        int x = (int)(wx * Scale), y = (int)(wy * Scale);
        return image.Pixels[x + (y * image.Width)];
    }

    // Decoded pixels are in texture order (row 0 at the bottom), like the world's y.
    private static int DarkPixels(PixelImage image, float wx0, float wy0, float wx1, float wy1)
    {
        int n = 0;
        for (int wy = (int)wy0; wy < wy1; wy += 2)
        {
            for (int wx = (int)wx0; wx < wx1; wx += 2)
            {
                Color32 c = At(image, wx, wy);
                n += c.R + c.G + c.B < 250 ? 1 : 0;
            }
        }

        return n;
    }

    private static void CopyToDocs(string shot)
    {
        // Set when the picture in docs/ is to be refreshed from this run.
        if (Environment.GetEnvironmentVariable("QUILLWICK_UPDATE_DOCS") == "1")
        {
            File.Copy(shot, Path.Combine(RepoRoot(), "docs", Path.GetFileName(shot)), true);
        }
    }

    private static string RepoRoot() => TestSupport.RepositoryRoot.Path;

    private static string Num(int v) => WindowDriver.Num(v);

    private static string Xdotool(params string[] args) => WindowDriver.Xdotool(args);

    /// <summary>The app's scenes and templates plus the test game, started straight into the game with profile 1.</summary>
    private sealed class MiniGameSetup(string shot, string pickerShot) : IGameSetup
    {
        private World? _world;
        private bool _captured;
        private bool _pickerCaptured;

        public ManualResetEventSlim PickerReady { get; } = new();

        public ManualResetEventSlim LevelPicked { get; } = new();

        public List<string> Seen { get; } = [];

        public bool Finished { get; private set; }

        public int PickedLevel { get; private set; } = -1;

        public int StickerId { get; private set; } = -1;

        public string Title => MiniGameWindowTests.Title;

        public string FirstScene => TestGameScene.SCENE;

        public void Register(World world, HostOptions options)
        {
            _world = world;
            string config = Storage.ReadPackageText(AppSetup.CONFIG_FILE)!
                .Replace("<game id=\"1\" name=\"ColouringGame\" />", "<game id=\"1\" name=\"TestGame\" levelslocked=\"true\" stickers=\"1,2\" />", StringComparison.Ordinal);
            QW_Globals.CONFIG_XML = new QW_XML_Parser(config);
            QW_Globals.GAME_ORDER = [TestGameScene.SCENE];
            StickerManager.instance.Reset();
            QW_ProfileVO profile = QW_UserProfileManager.instance.GetProfileVO(1);
            Array.Find(profile.gameData, g => g is not null && g.id == 1)!.skillLevel = 1;
            QW_UserProfileManager.instance.CurrentProfile = profile;
            AppSetup.Register(world);
            TestGameScene.Register(world, () => new TestGameScene { PlaySeconds = 1f, FinalScore = 35 });
            world.FrameDrawn += Capture;
        }

        /// <summary>Runs every frame on the window's thread: notes what shows and stops once the end screen has been captured.</summary>
        public void Watch()
        {
            if (_world is null)
            {
                return;
            }

            string seen = _world.ActiveSceneName;
            if (Find<TestGameScene>() is { } game)
            {
                if (game.DifficultySelectView is { } picker && picker.State() == QW_BaseView.STATE_READY && picker.Buttons.Any(b => b.Name == "level2_btn" && b.isActive))
                {
                    seen += ", picker ready";
                    PickerReady.Set();
                }

                PickedLevel = game.SkillLevel;
                if (PickerReady.IsSet && game.DifficultySelectView?.State() is not QW_BaseView.STATE_READY)
                {
                    LevelPicked.Set();
                }
            }

            Note(seen);

            if (_captured)
            {
                _world.Quit();
            }
        }

        private void Capture()
        {
            if (!_pickerCaptured && PickerReady.IsSet)
            {
                Save(pickerShot);
                _pickerCaptured = true;
            }

            if (_captured || _world is null || Find<QW_GameFinishedScene>() is not { } end)
            {
                return;
            }

            StickerId = end.StickerId;
            if (end.State() != QW_GameFinishedScene.STATE_SCORE_COUNT || end.ScoreInt < end.Score || end.StickerSprite is null)
            {
                return;
            }

            Save(shot);
            Note("end screen with sticker " + end.StickerId.ToString(CultureInfo.InvariantCulture) + ", score " + end.ScoreInt.ToString(CultureInfo.InvariantCulture));
            Finished = true;
            _captured = true;
        }

        private static void Save(string path)
        {
            IRenderBackend backend = RenderBackend.Current;
            var rect = new RectInt(0, 0, (int)backend.ScreenSize.X, (int)backend.ScreenSize.Y);
            File.WriteAllBytes(path, ImageCodec.EncodePng(backend.ReadScreen(rect), rect.Width, rect.Height));
        }

        private T? Find<T>()
            where T : Component =>
            _world!.Roots.Select(r => r.GetComponent<T>()).FirstOrDefault(c => c is not null && !c.IsDestroyed);

        private void Note(string what)
        {
            if (Seen.Count == 0 || Seen[^1] != what)
            {
                Seen.Add(what);
            }
        }
    }
}
