using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Engine.UI;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Sound;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.Scenes;

/// <summary>
/// The end screen "GameFinished": counts the score up, awards the next sticker of the game that ended that the child has
/// not collected yet, prompts by voice when the child is idle, and offers menu, play-again and next-game buttons. Its bag
/// carries "score", "showScoreCount" and, from the game that ended, "gameId", whose element names the stickers. The screen
/// stays out of the scene history and counts no play session.
/// </summary>
public class QW_GameFinishedScene : QW_GameScene
{
    /// <summary>The state of the count-up, kept for the rest of the screen's life.</summary>
    public const string STATE_SCORE_COUNT = "stateScoreCount";

    /// <summary>The bag key of the final score.</summary>
    public const string SCORE_KEY = "score";

    /// <summary>The bag key that, false, counts one point per step.</summary>
    public const string SHOW_SCORE_COUNT_KEY = "showScoreCount";

    /// <summary>The voice played when the child is idle.</summary>
    public const string VO_DO_NOW = "Localised/VO/Narrator/vo_gen_donow";

    /// <summary>One of the two voices that greet a sticker.</summary>
    public const string VO_WON_BUILDER = "Localised/VO/Narrator/vo_gen_wonbuilder";

    /// <summary>One of the two voices that greet a sticker.</summary>
    public const string VO_STICKER = "Localised/VO/Narrator/vo_gen_sticker";

    /// <summary>Where the score is shown.</summary>
    public const string SCORE_TEXT = "Panel/Score";

    /// <summary>The holder of the star and the sticker.</summary>
    public const string STICKER_HOLDER = "Panel/StickerHolder";

    /// <summary>Count a tenth of the score per step (false: one point).</summary>
    protected bool _showScoreCount = true;

    /// <summary>The final score.</summary>
    protected int _score;

    /// <summary>The sticker awarded, −1 for none.</summary>
    protected int _stickerId = -1;

    /// <summary>Seconds the count-up takes.</summary>
    protected int _scoreDisplaySecs = 2;

    /// <summary>Points added per step.</summary>
    protected float _scoreIncrementAmount = 1f;

    /// <summary>The score counted so far.</summary>
    protected float _scoreCount;

    /// <summary>The whole part of the count, the value shown.</summary>
    protected int _scoreInt;

    /// <summary>Seconds per step.</summary>
    public float updateInterval = 0.2f;

    /// <summary>Time to the next step.</summary>
    public float timeleft;

    /// <summary>The sprite "sticker" of the holder.</summary>
    protected SpriteRenderer? _stickerSprite;

    /// <summary>The holder "Panel/StickerHolder", or null.</summary>
    protected SceneObject? _stickerHolder;

    /// <summary>The awarded sticker's record.</summary>
    protected StickerDataVO? _stickerDataVO;

    /// <summary>Seconds to the next idle voice.</summary>
    protected float _idleCounter = 7f;

    /// <summary>The idle count after each voice or button release.</summary>
    protected float _idleMax = 14f;

    private UIText? _scoreText;

    /// <summary>The screen is left out of the history and counts no session.</summary>
    public QW_GameFinishedScene()
    {
        _addSceneToHistory = false;
        _isGameEndScreen = true;
    }

    /// <summary>The sticker awarded, −1 for none.</summary>
    public int StickerId => _stickerId;

    /// <summary>The whole part of the count.</summary>
    public int ScoreInt => _scoreInt;

    /// <summary>The final score.</summary>
    public int Score => _score;

    /// <summary>Points added per step.</summary>
    public float ScoreIncrementAmount => _scoreIncrementAmount;

    /// <summary>The sprite showing the sticker, once one is shown.</summary>
    public SpriteRenderer? StickerSprite => _stickerSprite;

    /// <summary>
    /// The game element of the game that ended (from the bag's "gameId"), the game scene's start, the score from the bag,
    /// the next sticker chosen, collected and fitted into the star, and the top bar's menu and pause buttons; without a game
    /// that can be played again, play again and next game are hidden.
    /// </summary>
    protected override void ViewStart()
    {
        _addSceneToHistory = false;
        _isGameEndScreen = true;
        KeyValueObject? bag = SCENE_CONFIG_OBJECT;
        if (_gameXML is null && IntOf(bag?.GetValue(GAME_ID_KEY)) is int gameId)
        {
            _gameXML = FindGameXML(gameId);
        }

        base.ViewStart();
        if (bag?.GetValue(SHOW_SCORE_COUNT_KEY) is bool show && !show)
        {
            _showScoreCount = false;
        }

        if (IntOf(bag?.GetValue(SCORE_KEY)) is int score)
        {
            _score = score;
        }

        _scoreText = Owner.Find(SCORE_TEXT)?.GetComponent<UIText>();
        ShowScore();
        _stickerId = GetNextSticker();
        _stickerHolder = Owner.Find(STICKER_HOLDER);
        if (_stickerHolder is not null)
        {
            _stickerHolder.SetActive(false);
            if (_stickerId >= 0)
            {
                SetUpSticker(_stickerHolder);
            }
        }

        _uiControls?.ShowButtons([QW_UIControls.BTN_MENU, QW_UIControls.BTN_PAUSE]);
        if (EndedGameScene() is null)
        {
            // With no game to go back to or on from, only the way to the menu is offered.
            FindInScene("playagain_btn")?.SetActive(false);
            FindInScene("nextgame_btn")?.SetActive(false);
        }
    }

    /// <summary>With the count shown, a tenth of the score per step (with the defaults); the first step after one interval.</summary>
    protected override void Init()
    {
        base.Init();
        if (_showScoreCount)
        {
            _scoreIncrementAmount = _score / (_scoreDisplaySecs / updateInterval);
        }

        timeleft = updateInterval;
    }

    /// <summary>
    /// The first id of the game's stickers, in order, that is enabled in the catalogue and not in the profile's collected
    /// list; −1 when there is none (a game without a sticker list awards none).
    /// </summary>
    public int GetNextSticker()
    {
        var collected = new HashSet<int>();
        string list = QW_UserProfileManager.instance.CurrentProfile?.collectedStickers ?? "";
        foreach (string piece in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                collected.Add(id);
            }
        }

        foreach (int id in _stickerIDs ?? [])
        {
            if (StickerManager.instance.GetSticker(id) is { enabled: true } && !collected.Contains(id))
            {
                return id;
            }
        }

        return -1;
    }

    /// <summary>The next game after the one that ended (after this screen when it is not known).</summary>
    public override string GetNextGame() => GetNextGame(EndedGameScene() ?? LoadedSceneName);

    /// <summary>Restarts the idle count.</summary>
    public void resetIdle() => _idleCounter = _idleMax;

    /// <summary>Queues the idle voice and restarts the idle count.</summary>
    public virtual void PlayIdle()
    {
        QW_SoundManager.instance.PlayVoiceQueued(VO_DO_NOW, 1f);
        _idleCounter = _idleMax;
    }

    /// <summary>One frame of the count-up: a step every interval until the score is reached.</summary>
    public virtual void UpdateScoreCount()
    {
        timeleft -= GameTime.DeltaTime;
        if (timeleft > 0f)
        {
            return;
        }

        if (_scoreCount < _score)
        {
            _scoreCount = MathF.Min(_score, _scoreCount + _scoreIncrementAmount);
            _scoreInt = (int)_scoreCount;
            ShowScore();
        }

        timeleft = updateInterval;
    }

    /// <summary>The game scene's, then the count-up; a shown sticker plays its intro and one of two voices greets it.</summary>
    protected override void IntroComplete()
    {
        base.IntroComplete();
        SetState(STATE_SCORE_COUNT);
        if (_stickerSprite is not null && _stickerDataVO is { enabled: true } && _stickerHolder is not null)
        {
            _stickerHolder.SetActive(true);
            if (_stickerHolder.GetComponent<Animator>() is { } a && a.HasState("Intro"))
            {
                a.Play("Intro");
            }

            QW_SoundManager.instance.PlayVoiceQueued(Random.Shared.Next(0, 2) == 0 ? VO_WON_BUILDER : VO_STICKER, 1f);
        }
    }

    /// <summary>The game scene's handling, then on release the idle count restarts and the screen's own buttons act.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        _idleCounter = _idleMax;
        switch (btn.Name)
        {
            case "menu_btn":
                LogButtonEvent("menu", null, false);
                PlayOutroAndLoad(QW_Globals.SCENE_TITLE, "Outro", null);
                break;
            case "playagain_btn":
                LogButtonEvent("playagain", null, false);

                // The bag names the game that ended; a button that did nothing would leave the child stuck here.
                if (EndedGameScene() is { } again)
                {
                    PlayOutroAndLoad(again, "Outro", null);
                }

                break;
            case "nextgame_btn":
                LogButtonEvent("nextgame", null, false);
                PlayOutroAndLoad(GetNextGame(), "Outro", null);
                break;
            default:
                break;
        }
    }

    /// <summary>The game scene's frame, the idle voice, and the count-up while counting.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        _idleCounter -= GameTime.DeltaTime;
        if (_idleCounter <= 0f)
        {
            PlayIdle();
        }

        if (_state == STATE_SCORE_COUNT)
        {
            UpdateScoreCount();
        }
    }

    /// <summary>Drops the sticker references, then the game scene's destruction.</summary>
    protected override void OnDestroyed()
    {
        _stickerSprite = null;
        _stickerHolder = null;
        _stickerDataVO = null;
        _scoreText = null;
        base.OnDestroyed();
    }

    /// <summary>
    /// The uniform factor that fits a sticker of <paramref name="sticker"/> size into 0.7 of a star of <paramref name="star"/>
    /// size; null when the sticker already fits (a sticker is never enlarged) or has no size.
    /// </summary>
    public static float? FitSticker(Vector2 sticker, Vector2 star)
    {
        if (sticker.X <= 0 || sticker.Y <= 0)
        {
            return null;
        }

        float s = QW_Utils.Resize(sticker, star * 0.7f).X;
        return s <= 1f ? s : null;
    }

    private void SetUpSticker(SceneObject holder)
    {
        SpriteRenderer? star = holder.FindChild("star")?.GetComponent<SpriteRenderer>();
        _stickerSprite = holder.FindChild("sticker")?.GetComponent<SpriteRenderer>();
        _stickerDataVO = StickerManager.instance.GetSticker(_stickerId);
        if (_stickerSprite is null || _stickerDataVO is not { enabled: true } sticker)
        {
            return;
        }

        StickerManager.instance.CollectSticker(_stickerId);
        if (AppSprites.Find(sticker.name) is { } frame)
        {
            _stickerSprite.Sprite = frame;
        }

        if (_stickerSprite.Sprite is { } shown && star?.Sprite is { } starSprite)
        {
            if (FitSticker(shown.Size, starSprite.Size * new Vector2(star.Owner.LocalScale.X, star.Owner.LocalScale.Y)) is float f)
            {
                _stickerSprite.Owner.LocalScale = new Vector3(f, f, 1f);
            }
        }
    }

    private void ShowScore()
    {
        if (_scoreText is not null)
        {
            _scoreText.Text = _scoreInt.ToString(CultureInfo.InvariantCulture);
        }
    }

    // The game's name names its scene; only a scene that exists is offered.
    private string? EndedGameScene() =>
        _gameName.Length > 0 && World.Registry.HasScene(_gameName) ? _gameName : null;

    private static int? IntOf(object? value) => value switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        float f when float.IsFinite(f) => (int)f,
        double d when double.IsFinite(d) => (int)d,
        string s when int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) => n,
        _ => null,
    };
}
