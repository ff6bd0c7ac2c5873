using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Sound;
using Quillwick.Utils;

namespace Quillwick.Games.Common;

/// <summary>
/// A paged help card: pages "panel/Page1", "panel/Page2"… of which one shows at a time, with next and previous buttons
/// that hide at the ends. Shown as a popup, or embedded by the help scene with <see cref="skipIntro"/> set.
/// </summary>
public class Help : QW_BasePopup
{
    /// <summary>A view state for subclasses that run a tutorial.</summary>
    public const string STATE_TUTORIAL = "state_tutorial";

    /// <summary>The number of pages (set on the template).</summary>
    public int maxScreens = 1;

    /// <summary>Opens the card at <see cref="Init"/> without waiting for the intro.</summary>
    public bool skipIntro;

    private int _currentScreen = -1;
    private QW_Button? _nextBtn;
    private QW_Button? _prevBtn;

    /// <summary>Index of the page shown, from 0.</summary>
    public int CurrentScreen => _currentScreen;

    /// <summary>The popup start-up, the two arrows, the pages' contents, then page 0.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        _nextBtn = FindButton("panel/next_btn");
        _prevBtn = FindButton("panel/prev_btn");
        SetupPages();
        SetPage(0);
    }

    /// <summary>Fills the pages; nothing here.</summary>
    protected virtual void SetupPages()
    {
    }

    /// <summary>Shows page <paramref name="pnum"/> only; previous shows except on page 0, next except on the last page.</summary>
    public virtual void SetPage(int pnum)
    {
        _currentScreen = pnum;
        for (int i = 0; i < maxScreens; i++)
        {
            Owner.Find("panel/Page" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))?.SetActive(i == _currentScreen);
        }

        _prevBtn?.Owner.SetActive(pnum != 0);
        _nextBtn?.Owner.SetActive(_currentScreen < maxScreens - 1);
    }

    /// <summary>A tutorial step for subclasses; empty.</summary>
    protected virtual void UpdateTutorial()
    {
    }

    /// <summary>A tutorial switch for subclasses; empty.</summary>
    protected virtual void SwitchTutorialSection()
    {
    }

    /// <summary>Close closes; next and previous move one page.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (!IsLiveRelease(eventType))
        {
            return;
        }

        if (btn == _nextBtn && _currentScreen < maxScreens - 1)
        {
            SetPage(_currentScreen + 1);
        }
        else if (btn == _prevBtn && _currentScreen > 0)
        {
            SetPage(_currentScreen - 1);
        }
    }

    /// <summary>Texts; with <see cref="skipIntro"/> the card opens at once.</summary>
    protected override void Init()
    {
        base.Init();
        if (skipIntro)
        {
            IntroComplete();
        }
    }

    /// <summary>The per-state update, plus <see cref="UpdateTutorial"/> in "state_tutorial".</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        if (_state == STATE_TUTORIAL)
        {
            UpdateTutorial();
        }
    }

    /// <summary>The view's ready hook.</summary>
    protected override void UpdateReady() => base.UpdateReady();

    /// <summary>Stops any queued voice-over, then plays the outro.</summary>
    public override void PlayOutro(string stateName)
    {
        if (QW_SoundManager.HasInstance)
        {
            QW_SoundManager.instance.ClearVOQueue();
        }

        base.PlayOutro(stateName);
    }

    /// <summary>Drops the arrows, then the popup's destruction.</summary>
    protected override void OnDestroyed()
    {
        _nextBtn = null;
        _prevBtn = null;
        base.OnDestroyed();
    }

    /// <summary>Fills the "Title", "Text1" and "Text2" children of the first page from a configuration node.</summary>
    protected void FillFirstPage(string copyNode)
    {
        SetChildText("panel/Page1/Title", QW_Utils.GetNodeValueFromConfigXML(copyNode, "title", "id"));
        SetChildText("panel/Page1/Text1", QW_Utils.GetNodeValueFromConfigXML(copyNode, "text1", "id"));
        SetChildText("panel/Page1/Text2", QW_Utils.GetNodeValueFromConfigXML(copyNode, "text2", "id"));
    }
}
