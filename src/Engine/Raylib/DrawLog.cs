using System.Diagnostics;
using System.Text;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Raylib;

/// <summary>
/// Counts the frames presented, how many of them were drawn only in part, and what marked each; writes one line a second
/// while frames are drawn, so that whatever keeps the loop drawing can be found, and a last one when the picture stands
/// still ("then still"). Writes nothing while the picture is still, or while the log is off.
/// </summary>
internal sealed class DrawLog
{
    private readonly Dictionary<string, int> _by = new(StringComparer.Ordinal);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _frames;
    private int _inPart;

    /// <summary>Counts one presented frame, marked by <paramref name="by"/>; <paramref name="inPart"/> when only its changed part was drawn.</summary>
    public void Count(object? by, bool inPart = false)
    {
        if (!Log.Enabled)
        {
            return;
        }

        if (_frames == 0)
        {
            _clock.Restart();
        }

        _frames++;
        _inPart += inPart ? 1 : 0;
        string name = Describe(by);
        _by[name] = _by.GetValueOrDefault(name) + 1;
        if (_clock.Elapsed.TotalSeconds >= 1)
        {
            Write("");
        }
    }

    /// <summary>The loop has gone to sleep: writes the frames counted since the last line, ending "then still".</summary>
    public void Still()
    {
        if (_frames > 0 && Log.Enabled)
        {
            Write("; then still");
        }
    }

    private void Write(string end)
    {
        var line = new StringBuilder("frames drawn: ").Append(_frames);
        if (_inPart > 0)
        {
            line.Append(" (").Append(_inPart).Append(" in part)");
        }

        line.Append(" in ")
            .Append(_clock.Elapsed.TotalSeconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)).Append(" s, marked by");
        foreach ((string what, int count) in _by.OrderByDescending(static p => p.Value).Take(5))
        {
            line.Append(' ').Append(what).Append(" ×").Append(count).Append(';');
        }

        Log.Info(line.ToString().TrimEnd(';') + end);
        _by.Clear();
        _frames = 0;
        _inPart = 0;
    }

    /// <summary>A short name for what marked a frame: a component and its object, an object, a texture or a named cause.</summary>
    public static string Describe(object? by) => by switch
    {
        null => "nothing",
        Component c => c.GetType().Name + " on " + c.Owner.Name,
        SceneObject o => "object " + o.Name,
        Rendering.Texture2D t => "texture " + t.Name,
        Type t => t.Name,
        _ => by.ToString() ?? "?",
    };
}
