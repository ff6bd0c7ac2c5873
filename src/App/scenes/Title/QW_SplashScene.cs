using Engine.Animation;
using Engine.Input;
using Quillwick.Data;
using Quillwick.Scenes;

namespace Quillwick.AppScenes;

/// <summary>The "Splash" scene: shows "Slide1", and on the third release of the pointer loads "Title" at once.</summary>
public class QW_SplashScene : QW_BaseScene
{
    /// <summary>The bag key that tells the title it follows the splash.</summary>
    public const string FIRST_KEY = "first";

    /// <summary>Releases handled so far.</summary>
    protected int _currentSlide;

    /// <summary>Releases handled so far.</summary>
    public int CurrentSlide => _currentSlide;

    /// <summary>The scene start-up, then the first slide plays.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        GetComponent<Animator>()?.Play("Slide1");

        // "Slide1" takes the intro's place before the intro could report its end, so the view ends its intro here.
        if (State() == STATE_INTRO)
        {
            IntroComplete();
        }
    }

    /// <summary>The scene's frame step, then a release of the pointer moves on one slide.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        if (Input.PrimaryUp)
        {
            ShowNextSlide();
        }
    }

    /// <summary>Counts the release; from the third on, loads "Title" at once with "first" = true, else plays "Slide" + count.</summary>
    public void ShowNextSlide()
    {
        _currentSlide++;
        if (_currentSlide >= 3)
        {
            var bag = new KeyValueObject();
            bag.SetKeyValue(FIRST_KEY, true);
            LoadScene(QW_Globals.SCENE_TITLE, bag, true);
            return;
        }

        GetComponent<Animator>()?.Play("Slide" + _currentSlide.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
