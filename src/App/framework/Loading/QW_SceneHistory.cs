using System.Text;
using Engine.Diagnostics;
using Engine.Scene;

namespace Quillwick.Loading;

/// <summary>
/// The process-wide back-stack of scene names; the last entry is the current scene. Its state is static, so every
/// component shares it; the singleton object only exists so that it survives scene loads like the other services.
/// </summary>
public class QW_SceneHistory : Component
{
    private static readonly List<string> _history = [];
    private static string _previousScene = "";
    private static QW_SceneHistory? _instance;

    /// <summary>The singleton; made on a new persistent object "QW_SceneHistory" when none is live in the current world.</summary>
    public static QW_SceneHistory instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed || _instance.World != World.Current)
            {
                SceneObject o = World.Current.CreateObject("QW_SceneHistory");
                o.Persistent = true;
                _instance = o.AddComponent<QW_SceneHistory>();
            }

            return _instance;
        }
    }

    /// <summary>A stored name; nothing in the history logic reads or writes it.</summary>
    public string PreviousScene
    {
        get => _previousScene;
        set => _previousScene = value ?? "";
    }

    /// <summary>The number of entries.</summary>
    public int Length => _history.Count;

    /// <summary>Removes every entry.</summary>
    public void Reset() => _history.Clear();

    /// <summary>
    /// Records a scene start: a name equal to the top is ignored (false); a name already in the stack pops the entries above
    /// it; any other name is pushed. True when the history was updated.
    /// </summary>
    public bool AddScene(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (_history.Count > 0 && _history[^1] == sceneName)
        {
            return false;
        }

        if (ContainsScene(sceneName))
        {
            while (_history[^1] != sceneName)
            {
                _history.RemoveAt(_history.Count - 1);
            }
        }
        else
        {
            _history.Add(sceneName);
        }

        _ = ToString();
        return true;
    }

    /// <summary>The top entry ("" when empty); with <paramref name="pop"/> the top is removed.</summary>
    public string GetCurrentItem(bool pop)
    {
        if (_history.Count == 0)
        {
            return "";
        }

        string top = _history[^1];
        if (pop)
        {
            _history.RemoveAt(_history.Count - 1);
        }

        return top;
    }

    /// <summary>True when any entry equals <paramref name="sceneName"/>.</summary>
    public bool ContainsScene(string sceneName) => _history.Contains(sceneName);

    /// <summary>Removes and returns the top when at least two entries exist; otherwise "" and nothing removed.</summary>
    public string RemoveLastItem()
    {
        if (_history.Count < 2)
        {
            return "";
        }

        string top = _history[^1];
        _history.RemoveAt(_history.Count - 1);
        return top;
    }

    /// <summary>
    /// The entry below the top when at least two exist; with <paramref name="pop"/> the top two are removed (the caller loads
    /// the returned scene, whose start pushes it again). "" and nothing removed on a shorter history.
    /// </summary>
    public string GetPreviousItem(bool pop)
    {
        if (_history.Count < 2)
        {
            return "";
        }

        string previous = _history[^2];
        if (pop)
        {
            _history.RemoveRange(_history.Count - 2, 2);
        }

        return previous;
    }

    /// <summary>The entries from bottom to top, each after " > "; also writes them to the log between dashed lines.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (string name in _history)
        {
            sb.Append(" > ").Append(name);
        }

        string text = sb.ToString();
        string dashes = new('-', 42);
        Log.Warn(dashes);
        Log.Warn("<color=orange>HISTORY: " + text + "</color>");
        Log.Warn(dashes);
        return text;
    }

    /// <summary>Forgets the singleton when its object goes (the next <see cref="instance"/> makes a new one; the entries stay).</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
