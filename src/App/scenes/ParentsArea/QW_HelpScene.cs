using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Controls;
using Quillwick.Games.Common;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.AppScenes;

/// <summary>
/// The "Help" scene: a paged browser of help pages, one row of <see cref="HELP_TEMPLATES"/> at a time (the title id's
/// suffix and the page template); previous and next wrap around, and rows without a template are skipped.
/// </summary>
public class QW_HelpScene : QW_BaseScene
{
    /// <summary>Number of rows of the help table.</summary>
    public const int NUM_ROWS = 6;

    /// <summary>The help pages: title-id suffix, template path; rows without a template are skipped.</summary>
    public static readonly string[,] HELP_TEMPLATES = new string[NUM_ROWS, 2]
    {
        { "colouring", HelpTemplates.COLOURING_PAGE },
        { "menus", HelpTemplates.MENUS_PAGE },
        { "", "" },
        { "", "" },
        { "", "" },
        { "", "" },
    };

    private int _helpIndex = -1;
    private SceneObject? _currentHelp;
    private TextRenderer? _titleText;

    /// <summary>The row shown, or −1 before the first.</summary>
    public int HelpIndex => _helpIndex;

    /// <summary>The page shown, or null.</summary>
    public SceneObject? CurrentHelp => _currentHelp;

    /// <summary>The next row that has a template (wrapping), then its page.</summary>
    public void ShowNextHelp() => Step(1);

    /// <summary>The previous row that has a template (wrapping), then its page.</summary>
    public void ShowPreviousHelp() => Step(-1);

    /// <summary>Shows the row's page under "help_holder" and its title; a row without a template shows nothing.</summary>
    public void CreateHelpTemplate()
    {
        if (_helpIndex < 0 || _helpIndex >= NUM_ROWS || HELP_TEMPLATES[_helpIndex, 1].Length == 0)
        {
            return;
        }

        if (_titleText is not null)
        {
            _titleText.Text = QW_Utils.GetNodeValueFromConfigXML("config/copy/help/text", "title_" + HELP_TEMPLATES[_helpIndex, 0], "id");
        }

        _currentHelp?.Destroy();
        _currentHelp = null;
        SceneObject? holder = Owner.Find("help_holder");
        SceneObject? page = World.Instantiate(HELP_TEMPLATES[_helpIndex, 1], holder ?? Owner);
        if (page is null)
        {
            Log.Warn("[Help] no template \"" + HELP_TEMPLATES[_helpIndex, 1] + "\"");
            return;
        }

        page.LocalPosition = System.Numerics.Vector3.Zero;
        page.Find("bg_trans_60pc")?.SetActive(false);
        page.Find("panel/close_btn")?.SetActive(false);
        if (page.GetComponent<Help>() is { } help)
        {
            help.skipIntro = true;
        }

        _currentHelp = page;
    }

    /// <summary>The scene start-up; the bar shows only back.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        _uiControls?.ShowButtons([QW_UIControls.BTN_BACK]);
        _titleText = Owner.Find("text/title")?.GetComponent<TextRenderer>();
    }

    /// <summary>Shows the first page.</summary>
    protected override void Init() => ShowNextHelp();

    /// <summary>The scene's handling; previous and next turn the page.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        PlayButtonPressSound();
        if (btn.Name == "prev_btn")
        {
            ShowPreviousHelp();
        }
        else if (btn.Name == "next_btn")
        {
            ShowNextHelp();
        }
    }

    private void Step(int direction)
    {
        for (int i = 0; i < NUM_ROWS; i++)
        {
            _helpIndex = ((_helpIndex + direction) % NUM_ROWS + NUM_ROWS) % NUM_ROWS;
            if (HELP_TEMPLATES[_helpIndex, 1].Length > 0)
            {
                CreateHelpTemplate();
                return;
            }
        }

        Log.Warn("[Help] no help page has a template");
    }
}
