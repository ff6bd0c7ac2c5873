using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.Scenes;

/// <summary>Shows one direct child of its object at a time, sorted by name, and steps through them; an optional label shows the 1-based number.</summary>
public class ScreenSwitcher : Component
{
    /// <summary>Index, in the sorted list, of the child shown; the first value comes from the scene.</summary>
    public int activeScreenIndex;

    /// <summary>Shows the number of the child shown; optional.</summary>
    public TextRenderer? numberLabel;

    /// <summary>The direct children sorted by name; filled at start.</summary>
    public List<SceneObject> childObjs = [];

    /// <summary>The sort order of the children: by name, compared as text in the current culture.</summary>
    public static int compareTransformByName(SceneObject a, SceneObject b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return string.Compare(a.Name, b.Name, StringComparison.CurrentCulture);
    }

    /// <summary>Hides every child, then shows the child at <paramref name="newIndex"/> and sets the label; an index outside the list shows none.</summary>
    public void setScreen(int newIndex)
    {
        foreach (SceneObject c in childObjs)
        {
            c.SetActive(false);
        }

        activeScreenIndex = newIndex;
        if (newIndex >= 0 && newIndex < childObjs.Count)
        {
            childObjs[newIndex].SetActive(true);
        }

        if (numberLabel is not null)
        {
            numberLabel.Text = (activeScreenIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Shows the next child; at the last one nothing happens.</summary>
    public void nextScreen() => Step(1);

    /// <summary>Shows the previous child; at the first one nothing happens.</summary>
    public void previousScreen() => Step(-1);

    /// <summary>Collects and sorts the children and shows the starting one (orientation follows the window on the desktop).</summary>
    protected override void OnStarted()
    {
        childObjs.Clear();
        childObjs.AddRange(Owner.Children);
        childObjs.Sort(compareTransformByName);
        if (childObjs.Count == 0)
        {
            return;
        }

        setScreen(Math.Clamp(activeScreenIndex, 0, childObjs.Count - 1));
    }

    private void Step(int delta)
    {
        if (childObjs.Count == 0)
        {
            return;
        }

        int next = Math.Clamp(activeScreenIndex + delta, 0, childObjs.Count - 1);
        if (next != activeScreenIndex)
        {
            setScreen(next);
        }
    }
}
