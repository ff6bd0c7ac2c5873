/*
 * Plays whole passages of the app in a headless world: picking a level, finishing a game, the end
 * screen, and the popups opened from the top bar. GameTestBed supplies the world, the
 * configuration and profile 1. A test first changes the record, profile or game order, then opens
 * a scene, waits until it is ready and taps objects at their position. Results are read from the
 * scene's NextSceneToLoad, the popup manager or the saved profile. Much of this state is static,
 * so the bed and Dispose have to put it back after each case.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using Quillwick;
using Quillwick.Base;
using Quillwick.Data;
using Quillwick.Games.Common;
using Quillwick.MiniGames;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.UI;
using TestSupport;
using Xunit;

namespace App.Tests.Scenes.MiniGames;

public sealed class GameSceneTests : IDisposable
{
    private readonly GameTestBed _bed = new();

    /// <summary>
    /// xUnit calls this after each case. AppLifecycle is static and one test reports lost focus, so
    /// without the reset that would leak into later tests.
    /// </summary>
    public void Dispose()
    {
        AppLifecycle.Reset();
        _bed.Dispose();
    }

    private TestGameScene OpenGame(int gameId = 1, bool picker = true)
    {
        // The factory has to be set before the load, because the registered scene calls Make while
        // it is being loaded.
        _bed.Make = () => new TestGameScene { PlayGameId = gameId, ShowPicker = picker };
        return _bed.Open<TestGameScene>(TestGameScene.SCENE);
    }

    /// <summary>
    /// The picker is a root object of its own, not a child of the game. First throws when no picker
    /// is up, so call _bed.Picker before this.
    /// </summary>
    private void TapLevel(int level) => _bed.Tap(_bed.World.Roots.First(r => r.GetComponent<DifficultySelect>() is not null).Find("panel/" + DifficultySelect.LevelButtonName(level))!);

    /// <summary>
    /// Sends no input: stepping the frames is enough for the test game to end. WaitFor throws when
    /// the end screen is not ready within 600 frames.
    /// </summary>
    private QW_GameFinishedScene PlayToTheEnd() => _bed.WaitFor<QW_GameFinishedScene>(QW_Globals.SCENE_GAME_FINISHED);

    /// <summary>
    /// Asks the manager for profile 1 instead of using CurrentProfile, so it works after a save
    /// whatever profile is current. The result is null when the game has no record, despite the
    /// null-forgiving mark.
    /// </summary>
    private static GameDataVO Saved(int id) => Array.Find(QW_UserProfileManager.instance.GetProfileVO(1).gameData, g => g is not null && g.id == id)!;

    /// <summary>
    /// The saved level is the higher of reached and picked: 2 and 3 give 3, while 3 and 1 stay at
    /// 3. A padlock is owed when the level rose, as in the first and third case.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 3, true)]
    [InlineData(3, 1, 3, false)]
    [InlineData(0, 1, 1, true)]
    public void A_level_picked_with_a_tap_is_played_and_the_record_is_saved_with_the_level_reached(int reached, int picked, int expected, bool unlockOwed)
    {
        _bed.Record().skillLevel = reached;
        TestGameScene game = OpenGame();
        _bed.Picker(game);
        TapLevel(picked);
        QW_GameFinishedScene end = PlayToTheEnd();

        GameDataVO saved = Saved(1);
        Assert.Equal((expected, unlockOwed, 1, true), (saved.skillLevel, saved.unlockRequired, saved.numberOfPlays, saved.hasBeenPlayed));
        Assert.InRange(saved.totalSecsPlayed, 1, 2);
        // SkillLevel counts from zero, so picking level 3 gives 2.
        Assert.Equal(picked - 1, game.SkillLevel);

        // The end screen counts no session of its own.
        _bed.Host.StepSeconds(2f);
        Assert.Equal(saved.totalSecsPlayed, _bed.Record().totalSecsPlayed);
        Assert.Equal(1, end.GameId);
    }

    [Fact]
    public void The_padlock_owed_by_the_last_game_opens_once_at_the_next_showing_and_the_debt_is_cleared()
    {
        // Level 2 reached with an unlock owed points at the padlock of level 3; level 2's is
        // already gone and level 4's stays.
        GameDataVO record = _bed.Record();
        (record.skillLevel, record.unlockRequired) = (2, true);
        TestGameScene game = OpenGame();
        DifficultySelect picker = _bed.Picker(game);
        // The debt is cleared once the picker is up, while the padlock is still opening, so
        // leaving in the middle does not play it again next time.
        Assert.False(record.unlockRequired);
        SceneObject lck = picker.Owner.Find("panel/level3_btn/lock")!;
        Assert.True(lck.ActiveSelf);
        Assert.True(lck.GetComponent<DifficultySelectPadlock>()!.UnlockStarted);
        Assert.False(picker.Owner.Find("panel/level2_btn/lock")!.ActiveSelf);
        Assert.True(picker.Owner.Find("panel/level4_btn/lock")!.ActiveSelf);

        // This padlock has a real opening, so it stays visible for UNLOCK_LENGTH; the extra tenth
        // of a second covers rounding to whole frames.
        _bed.Host.StepSeconds(MiniGameTemplates.UNLOCK_LENGTH + 0.1f);
        Assert.False(lck.ActiveSelf);
        Assert.False(picker.UnlockingRequired);
        // Switching the buttons off and on is what closing a popup does; it must not bring the
        // opened padlock back.
        picker.ButtonsEnabled(false);
        picker.ButtonsEnabled(true);
        _bed.Host.Step(3);
        Assert.False(lck.ActiveSelf);
        Assert.True(picker.Owner.Find("panel/level3_btn")!.GetComponent<Quillwick.Controls.QW_Button>()!.isActive);
    }

    [Fact]
    public void A_game_without_locked_levels_offers_every_level_whatever_locks_the_picker_carries()
    {
        // A reached level of 0 would leave level 1 alone open if this game locked its levels.
        _bed.Record(2).skillLevel = 0;
        TestGameScene game = OpenGame(gameId: 2);
        DifficultySelect picker = _bed.Picker(game);
        Assert.False(game.LevelsLocked);
        for (int level = 1; level <= 10; level++)
        {
            SceneObject b = picker.Owner.Find("panel/" + DifficultySelect.LevelButtonName(level))!;
            Assert.True(b.GetComponent<Quillwick.Controls.QW_Button>()!.isActive, "level " + level);
            // The pattern passes both for a hidden padlock and for a button that has none.
            Assert.False(b.FindChild("lock") is { ActiveSelf: true }, "lock of level " + level);
        }

        TapLevel(10);
        PlayToTheEnd();
        // Playing level 10 leaves the reached level at 0, since a game without locks does not
        // record one.
        Assert.Equal(0, Saved(2).skillLevel);
    }

    /// <summary>
    /// Two ways to have no record: profile 1 is current but knows no game 3, or no profile is
    /// current at all. Both leave GameData null, and the game must still run to its end.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_the_profile_has_no_record_of_plays_on_and_saves_nothing(bool withProfile)
    {
        if (!withProfile)
        {
            QW_UserProfileManager.instance.CurrentProfile = null;
        }

        string file = QW_UserProfileManager.instance.GetProfileFilename(1);
        // Read before the game opens, so the comparison at the end covers loading, playing and the
        // end screen. ReadAllBytes throws if the profile was never written.
        byte[] before = File.ReadAllBytes(file);
        TestGameScene game = OpenGame(gameId: 3);
        Assert.Null(game.GameData);
        _bed.Picker(game);
        TapLevel(1);
        QW_GameFinishedScene end = PlayToTheEnd();

        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal(-1, end.StickerId);
        Assert.False(end.Owner.Find(QW_GameFinishedScene.STICKER_HOLDER)!.ActiveSelf);
    }

    /// <summary>
    /// A listed scene leads to the entry after it, and the last one to itself instead of wrapping
    /// round. A name not in the list counts as the first entry: GameFinished with A, B, C gives
    /// BGame, and with a single entry gives that entry.
    /// </summary>
    [Theory]
    [InlineData(new[] { "TestGame", "OtherGame" }, "TestGame", "OtherGame")]
    [InlineData(new[] { "TestGame", "OtherGame" }, "OtherGame", "OtherGame")]
    [InlineData(new[] { "ColouringGame" }, "ColouringGame", "ColouringGame")]
    [InlineData(new[] { "ColouringGame" }, "GameFinished", "GameFinished")]
    [InlineData(new[] { "AGame", "BGame", "CGame" }, "GameFinished", "BGame")]
    [InlineData(new[] { "AGame", "BGame", "CGame" }, "BGame", "CGame")]
    [InlineData(new[] { "Puzzle", "Maze" }, "Puzzles", "Maze")]
    public void The_next_game_follows_the_game_order_and_the_last_leads_back_to_itself(string[] order, string scene, string next)
    {
        QW_Globals.GAME_ORDER = order;
        Assert.Equal(next, QW_GameScene.GetNextGame(scene));
    }

    /// <summary>
    /// Game 1 lists 4, 7 and 9. With nothing collected it awards 4; with 4 collected it passes over
    /// the disabled 7 and awards 9; with both collected it gives -1. An empty list, a missing list
    /// and a missing game id also give -1.
    /// </summary>
    [Theory]
    [InlineData(1, "", 4)]
    [InlineData(1, "4", 9)]
    [InlineData(1, "9,4", -1)]
    [InlineData(2, "", -1)]
    [InlineData(3, "", -1)]
    [InlineData(-1, "", -1)]
    public void The_end_screen_awards_the_first_enabled_sticker_of_the_game_not_yet_collected(int gameId, string collected, int awarded)
    {
        // Set before opening, because the sticker is chosen by the time the scene is ready.
        _bed.Profile!.collectedStickers = collected;
        QW_GameFinishedScene end = _bed.Open<QW_GameFinishedScene>(QW_Globals.SCENE_GAME_FINISHED, Bag(20, gameId));
        Assert.Equal(awarded, end.StickerId);
        SceneObject holder = end.Owner.Find(QW_GameFinishedScene.STICKER_HOLDER)!;
        Assert.Equal(awarded >= 0, holder.ActiveSelf);
        if (awarded < 0)
        {
            return;
        }

        // Collected and saved at once; the sticker fits the star without being enlarged.
        Assert.Contains(awarded.ToString(System.Globalization.CultureInfo.InvariantCulture), QW_UserProfileManager.instance.GetProfileVO(1).collectedStickers.Split(','));
        Assert.Equal(StickerManager.instance.GetSticker(awarded)!.name, end.StickerSprite!.Sprite!.Name);
        Assert.Equal(Vector3.One, end.StickerSprite.Owner.LocalScale);
    }

    /// <summary>
    /// The longer side is fitted to 252, which is 0.7 of the star's 360: 252 / 300 = 0.84 and 252 /
    /// 504 = 0.5. When both sides are shorter, as with 200 x 120, the result is null and the size
    /// is left alone.
    /// </summary>
    [Theory]
    [InlineData(300f, 100f, 0.84f)]
    [InlineData(100f, 300f, 0.84f)]
    [InlineData(504f, 504f, 0.5f)]
    [InlineData(252f, 252f, 1f)]
    [InlineData(200f, 120f, null)]
    [InlineData(0f, 0f, null)]
    public void A_sticker_is_fitted_into_the_star_and_never_enlarged(float w, float h, float? scale)
    {
        float? f = QW_GameFinishedScene.FitSticker(new Vector2(w, h), new Vector2(360, 360));
        Assert.Equal(scale.HasValue, f.HasValue);
        if (scale is { } s)
        {
            Assert.Equal(s, f!.Value, 3);
        }
    }

    /// <summary>
    /// With the flag on, 35 is reached in ten steps of 3.5 cut down to whole numbers: 3, 7, 10, 14
    /// and so on. With it off, the score climbs by one.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 3, 7, 10, 14, 17, 21, 24, 28, 31, 35 })]
    [InlineData(false, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 })]
    public void The_score_counts_up_in_steps_of_a_fifth_of_a_second(bool showScoreCount, int[] steps)
    {
        KeyValueObject bag = Bag(35, 1);
        bag.SetKeyValue(QW_GameFinishedScene.SHOW_SCORE_COUNT_KEY, showScoreCount);
        QW_GameFinishedScene end = _bed.Open<QW_GameFinishedScene>(QW_Globals.SCENE_GAME_FINISHED, bag);
        var seen = new List<int>();
        // 200 frames of 1/50 s make four seconds, twice what ten steps of a fifth of a second
        // take.
        for (int i = 0; i < 200; i++)
        {
            _bed.Host.Step(dt: 1f / 50f);
            // Records a value when it changes, so the test checks which values appear and in what
            // order, not how long each one lasts.
            if (seen.Count == 0 || seen[^1] != end.ScoreInt)
            {
                seen.Add(end.ScoreInt);
            }
        }

        // Dropping zeros removes the start value, and Take lets the count by ones go on past the
        // 11 values listed.
        Assert.Equal(steps, seen.Where(v => v > 0).Take(steps.Length));
        if (showScoreCount)
        {
            Assert.Equal(35, end.ScoreInt);
        }
    }

    [Theory]
    [InlineData("menu_btn", 1, "Title")]
    [InlineData("playagain_btn", 1, "TestGame")]
    [InlineData("playagain_btn", -1, "")]
    [InlineData("nextgame_btn", 1, "OtherGame")]
    [InlineData("nextgame_btn", -1, "")]
    public void The_end_screen_buttons_lead_on_from_the_game_that_ended(string button, int gameId, string target)
    {
        QW_GameFinishedScene end = _bed.Open<QW_GameFinishedScene>(QW_Globals.SCENE_GAME_FINISHED, Bag(10, gameId));
        // Without a game id the replay and next buttons are hidden. They are tapped all the same,
        // to show that a hidden button leads nowhere.
        Assert.Equal(button == "menu_btn" || gameId > 0, end.Owner.Find("Panel/" + button)!.ActiveSelf);
        _bed.Tap(end.Owner.Find("Panel/" + button)!);
        Assert.Equal(target, end.NextSceneToLoad);
    }

    [Fact]
    public void The_end_screen_with_no_game_shows_a_score_of_0_and_only_a_working_menu_button()
    {
        // Capturing starts before the scene opens, so messages logged while loading are seen too.
        using var log = new LogCapture();
        QW_GameFinishedScene end = _bed.Open<QW_GameFinishedScene>(QW_Globals.SCENE_GAME_FINISHED);
        _bed.Host.StepSeconds(1f);

        Assert.Equal("0", end.Owner.Find(QW_GameFinishedScene.SCORE_TEXT)!.GetComponent<UIText>()!.Text);
        Assert.False(end.Owner.Find("Panel/playagain_btn")!.ActiveSelf);
        Assert.False(end.Owner.Find("Panel/nextgame_btn")!.ActiveSelf);
        Assert.False(log.HasProblem("game xml is null"));

        _bed.Tap(end.Owner.Find("Panel/menu_btn")!);
        Assert.Equal(QW_Globals.SCENE_TITLE, end.NextSceneToLoad);
        // Choosing the target and loading it are separate: the title comes up some frames after
        // the tap, and the limit of 600 keeps a failure from looping forever.
        for (int i = 0; i < 600 && _bed.World.ActiveSceneName != QW_Globals.SCENE_TITLE; i++)
        {
            _bed.Host.Step();
        }

        Assert.Equal(QW_Globals.SCENE_TITLE, _bed.World.ActiveSceneName);
    }

    [Fact]
    public void The_menu_button_asks_before_quitting_and_ok_leads_to_the_title()
    {
        TestGameScene game = OpenGame(picker: false);
        TapBar(QW_UIControls.BTN_MENU);
        Assert.Equal(QW_PopupTypes.GAME_QUIT_POPUP, game.PopupManager!.CurrentPopupType);
        _bed.TapPopup(game, "panel/cancel_btn");
        Assert.Null(game.CurrentPopup);
        Assert.Equal(QW_BaseView.STATE_READY, game.State());

        TapBar(QW_UIControls.BTN_MENU);
        // With settle at 0 the target is read right after the tap, without half a second of frames
        // in which the scene could change.
        _bed.TapPopup(game, "panel/ok_btn", settle: 0f);
        Assert.Equal(QW_Globals.SCENE_TITLE, game.NextSceneToLoad);
    }

    [Fact]
    public void Pause_then_help_comes_back_to_pause_and_continue_ends_the_pause()
    {
        TestGameScene game = OpenGame();
        DifficultySelect picker = _bed.Picker(game);
        TapBar(QW_UIControls.BTN_PAUSE);
        Assert.Equal(QW_PopupTypes.GAME_PAUSED_POPUP, game.PopupManager!.CurrentPopupType);
        Assert.True(game.UserPaused);
        // A popup switches the whole picker off, or a tap could start a level behind it.
        Assert.All(picker.Buttons, b => Assert.False(b.isActive));

        _bed.TapPopup(game, "panel/howtoplay_btn");
        Assert.Equal(QW_PopupTypes.GAME_HELP_POPUP, game.PopupManager.CurrentPopupType);
        _bed.TapPopup(game, "panel/close_btn");
        Assert.Equal(QW_PopupTypes.GAME_PAUSED_POPUP, game.PopupManager.CurrentPopupType);
        _bed.TapPopup(game, "panel/continue_btn");

        Assert.Null(game.CurrentPopup);
        Assert.False(game.UserPaused);
        Assert.NotEqual(QW_BaseView.STATE_PAUSED, game.State());
        // Closing the popup restores the locks as they were: level 1 works again and level 3 stays
        // shut.
        Assert.True(picker.Owner.Find("panel/level1_btn")!.GetComponent<Quillwick.Controls.QW_Button>()!.isActive);
        Assert.False(picker.Owner.Find("panel/level3_btn")!.GetComponent<Quillwick.Controls.QW_Button>()!.isActive);

        // Going to the background pauses the game the same way.
        AppLifecycle.NotifyFocus(false);
        Assert.True(game.UserPaused);
        Assert.True(game.PopupManager.PopupIsShowing);
    }

    [Fact]
    public void The_grown_ups_button_opens_the_gate_before_the_grown_ups_area()
    {
        TestGameScene game = OpenGame(picker: false);
        TapBar(QW_UIControls.BTN_PARENTS);
        // An empty target means that no scene change has been asked for; the gate comes first.
        Assert.Equal("", game.NextSceneToLoad);
        QW_BasePopup gate = _bed.PopupReady(game)!;
        Assert.IsAssignableFrom<QW_GatingPopup>(gate);
        Assert.Equal(QW_GatingPopup.PARENTS_AREA_DATA, gate.vo!.data);

        // Success is reported straight to the popup manager, so the test need not answer the sum.
        game.PopupManager!.OnPopupHandler(gate, QW_GatingPopup.GATING_SUCCESS);
        Assert.Equal(QW_Globals.SCENE_PARENTS_AREA, game.NextSceneToLoad);
    }

    [Fact]
    public void The_pause_popups_grown_ups_option_leads_through_the_shop_gate_to_the_older_shop()
    {
        TestGameScene game = OpenGame(picker: false);
        TapBar(QW_UIControls.BTN_PAUSE);
        _bed.TapPopup(game, "panel/parentsarea_btn");
        QW_BasePopup gate = _bed.PopupReady(game)!;
        // The gate's data carries the scene to open on success, and the title comes from the
        // title_shop text of the test configuration.
        Assert.Equal(QW_Globals.SCENE_SHOP, gate.vo!.data);
        Assert.Equal("Ask a grown-up", gate.vo.title);

        game.PopupManager!.OnPopupHandler(gate, QW_GatingPopup.GATING_SUCCESS);
        Assert.Equal(QW_Globals.SCENE_SHOP, game.NextSceneToLoad);
    }

    private void TapBar(string name) => _bed.Tap(QW_UIControls.instance!.Owner.FindChild(name)!);

    /// <summary>
    /// A negative id leaves the game key out of the bag, which is how tests open the end screen
    /// with a score but no game.
    /// </summary>
    private static KeyValueObject Bag(int score, int gameId)
    {
        var bag = new KeyValueObject();
        bag.SetKeyValue(QW_GameFinishedScene.SCORE_KEY, score);
        if (gameId >= 0)
        {
            bag.SetKeyValue(QW_GameScene.GAME_ID_KEY, gameId);
        }

        return bag;
    }
}
