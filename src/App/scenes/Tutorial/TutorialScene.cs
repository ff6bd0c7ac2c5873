using System.Globalization;
using System.Numerics;
using System.Xml;
using Engine.Animation;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.UI;
using Quillwick.Base;
using Quillwick.Data;

namespace Quillwick.Tutorial;

/// <summary>
/// The tutorial overlay: shows one step of <see cref="QW_Globals.TUTORIAL_IDS"/> as a speech box with its configured text,
/// placed on the screen, with an optional pointer aimed at a point. The step reached is stored in the current profile.
/// </summary>
public class TutorialScene : QW_Base
{
    /// <summary>Path of the overlay's text below the overlay.</summary>
    public const string TEXT_PATH = "TutorialController/TutorialBox/Text";

    /// <summary>Path of the object carrying the overlay's animator.</summary>
    public const string CONTROLLER_PATH = "TutorialController";

    /// <summary>Path of the pointer group (pointer and its shadow).</summary>
    public const string POINTER_HOLDER_PATH = "TutorialController/TutorialBox/Background/PointerHolder";

    /// <summary>Animator state that brings the overlay in.</summary>
    public const string ANIM_ON = "AnimOn";

    /// <summary>Animator state that takes the overlay away.</summary>
    public const string ANIM_OFF = "AnimOff";

    /// <summary>Configuration path of the step entries.</summary>
    public const string CONFIG_PATH = "config/tutorials/tutorial";

    /// <summary>Offset of the pointer's shadow from the pointer, in world units.</summary>
    public static readonly Vector2 SHADOW_OFFSET = new(3f, -3f);

    /// <summary>The overlay's text, found on each show.</summary>
    public UIText? txt;

    /// <summary>The step shown (or last moved to).</summary>
    public int id;

    private bool _showing;

    /// <summary>How many steps the tutorial has; a profile at this step or beyond has finished it.</summary>
    public static int StepCount => QW_Globals.TUTORIAL_IDS.GetLength(0);

    /// <summary>Makes a new overlay from its template in the current world; null (logged) when the template is not registered.</summary>
    public static TutorialScene? CreateTutorial() =>
        World.Current.Instantiate(TutorialTemplates.TUTORIAL_OVERLAY)?.GetComponent<TutorialScene>();

    /// <summary>True when the current profile stands at a step below the end whose id equals <paramref name="tname"/>.</summary>
    public static bool IsCurrentTutorial(string tname)
    {
        QW_ProfileVO? profile = QW_UserProfileManager.instance.CurrentProfile;
        if (profile is null)
        {
            return false;
        }

        int n = profile.tutorialNum;
        return n >= 0 && n < StepCount && QW_Globals.TUTORIAL_IDS[n, 0] == tname;
    }

    /// <summary>The first step whose id equals <paramref name="tname"/>, or -1.</summary>
    public static int GetTutorialNum(string tname)
    {
        for (int i = 0; i < StepCount; i++)
        {
            if (QW_Globals.TUTORIAL_IDS[i, 0] == tname)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Shows the current profile's step at its configured position and point.</summary>
    public void ShowTutorial() => ShowTutorial(CurrentStep(), Vector2.Zero, Vector2.Zero);

    /// <summary>Shows step <paramref name="tnum"/> at its configured position and point.</summary>
    public void ShowTutorial(int tnum) => ShowTutorial(tnum, Vector2.Zero, Vector2.Zero);

    /// <summary>Shows the current profile's step; a (0, 0) position or point is taken from the configuration.</summary>
    public void ShowTutorial(Vector2 screenpos, Vector2 pointpos) => ShowTutorial(CurrentStep(), screenpos, pointpos);

    /// <summary>
    /// Shows step <paramref name="tnum"/>: its configured text, the overlay at <paramref name="screenpos"/> and the pointer aimed
    /// at <paramref name="pointpos"/> (either (0, 0): the configured value; a point of (0, 0) hides the pointer). A step outside
    /// the table is logged and nothing is shown.
    /// </summary>
    public void ShowTutorial(int tnum, Vector2 screenpos, Vector2 pointpos)
    {
        if (tnum < 0 || tnum >= StepCount)
        {
            warn("[TutorialScene] no tutorial step " + tnum.ToString(CultureInfo.InvariantCulture));
            return;
        }

        string stepId = QW_Globals.TUTORIAL_IDS[tnum, 0];
        txt = Owner.Find(TEXT_PATH)?.GetComponent<UIText>();
        XmlNode? node = QW_Globals.CONFIG_XML?.GetNode(CONFIG_PATH, "id", stepId);
        if (node is null)
        {
            warn("[TutorialScene] no configuration entry for tutorial " + stepId);
        }

        if (txt is not null)
        {
            txt.Text = node?.InnerText ?? "";
        }

        if (screenpos == Vector2.Zero && node is not null)
        {
            screenpos = ParsePoint(node, "position");
        }

        Owner.LocalPosition = new Vector3(screenpos, Owner.LocalPosition.Z);

        if (pointpos == Vector2.Zero && node is not null)
        {
            pointpos = ParsePoint(node, "point");
        }

        if (Owner.Find(POINTER_HOLDER_PATH) is { } holder)
        {
            holder.SetActive(pointpos != Vector2.Zero);
            holder.LocalRotation = MathF.Atan2(screenpos.Y - pointpos.Y, screenpos.X - pointpos.X) * 180f / MathF.PI;
            PlaceAt(holder.FindChild("Pointer"), pointpos);
            PlaceAt(holder.FindChild("PointerShadow"), pointpos + SHADOW_OFFSET);
        }

        Owner.Find(CONTROLLER_PATH)?.GetComponent<Animator>()?.Play(ANIM_ON);
        id = tnum;
        _showing = true;
    }

    /// <summary>Whether a step is shown.</summary>
    public bool IsShowing() => _showing;

    /// <summary>Advances the stored progress when the shown step is the profile's, then takes the overlay away.</summary>
    public void CompleteTutorialStep()
    {
        IncrementTutorial();
        Owner.Find(CONTROLLER_PATH)?.GetComponent<Animator>()?.Play(ANIM_OFF);
        _showing = false;
    }

    /// <summary>Moves the profile one step on when the shown step is the profile's step; a step shown out of order leaves the progress alone.</summary>
    public void IncrementTutorial()
    {
        if (QW_UserProfileManager.instance.CurrentProfile is { } profile && id == profile.tutorialNum)
        {
            MoveToTutorialStep(id + 1);
        }

        _showing = false;
    }

    /// <summary>Stores <paramref name="step"/> as the current profile's progress and saves the profile; with no profile only the shown step changes.</summary>
    public void MoveToTutorialStep(int step)
    {
        id = step;
        _showing = false;
        QW_UserProfileManager manager = QW_UserProfileManager.instance;
        if (manager.CurrentProfile is not { } profile)
        {
            warn("[TutorialScene] no current profile to store the tutorial step in");
            return;
        }

        profile.tutorialNum = step;
        manager.SaveProfileData(profile);
    }

    /// <summary>Starts the tutorial again from step 0.</summary>
    public void ResetTutorial() => MoveToTutorialStep(0);

    /// <summary>The name of the button step <see cref="id"/> is about ("" when none or when <see cref="id"/> is past the table).</summary>
    public string GetTutorialButton() => id >= 0 && id < StepCount ? QW_Globals.TUTORIAL_IDS[id, 1] : "";

    /// <summary>Reads an attribute written "x,y" in invariant numbers; missing or malformed is logged and gives (0, 0).</summary>
    internal static Vector2 ParsePoint(XmlNode node, string attribute)
    {
        string text = node.Attributes?[attribute]?.Value ?? "";
        if (text.Length == 0)
        {
            return Vector2.Zero;
        }

        string[] parts = text.Split(',');
        if (parts.Length == 2
            && float.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            && float.IsFinite(x) && float.IsFinite(y))
        {
            return new Vector2(x, y);
        }

        Log.Warn("[TutorialScene] bad " + attribute + " \"" + text + "\"; using 0,0");
        return Vector2.Zero;
    }

    private static int CurrentStep() => QW_UserProfileManager.instance.CurrentProfile?.tutorialNum ?? 0;

    private static void PlaceAt(SceneObject? o, Vector2 p)
    {
        if (o is not null)
        {
            o.Position = new Vector3(p, o.Position.Z);
        }
    }
}
