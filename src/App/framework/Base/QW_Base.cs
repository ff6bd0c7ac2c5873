using System.Globalization;
using Engine.Diagnostics;
using Engine.Scene;

namespace Quillwick.Base;

/// <summary>
/// Root of the app's behaviour components. How the engine's hooks reach app code:
/// the creation hook is <see cref="Component.OnCreated"/> (inside instantiate, after the whole template is built);
/// the start-up before the first frame is <see cref="Component.OnStarted"/>; the frame hook is <see cref="Component.OnFrame"/>;
/// the GUI pass is <see cref="Component.OnGui"/>; destruction is <see cref="Component.OnDestroyed"/>.
/// A subclass that brings its own creation hook overrides <see cref="OnCreated"/> without calling the base, so the
/// layer bookkeeping and the early start below do not run for it. <see cref="Start"/> is the component's own start-up:
/// the base creation hook runs it at once unless start-up is already done, and the engine's start-up call runs it again
/// (a start hook that never sets <see cref="_startupDone"/> therefore runs twice).
/// </summary>
public abstract class QW_Base : Component
{
    /// <summary>True from construction; gates <see cref="exception"/>.</summary>
    protected bool _debugEnabled = true;

    /// <summary>Set once the component's own start-up has run.</summary>
    protected bool _startupDone;

    /// <summary>The object's layer at creation; a paused view returns to it.</summary>
    protected int _objectLayer;

    /// <summary>Remembers the object's layer, then runs <see cref="Start"/> unless start-up is already done.</summary>
    protected override void OnCreated()
    {
        _objectLayer = Owner.Layer;
        if (!_startupDone)
        {
            Start();
        }
    }

    /// <summary>The engine's start-up call before the first frame reaches <see cref="Start"/>.</summary>
    protected override void OnStarted() => Start();

    /// <summary>The component's own start-up; the base form only marks start-up done.</summary>
    protected virtual void Start() => _startupDone = true;

    /// <summary>A debug hook with no effect.</summary>
    public virtual void log(object msg)
    {
    }

    /// <summary>A debug hook with no effect.</summary>
    public virtual void warn(object msg)
    {
    }

    /// <summary>A debug hook with no effect.</summary>
    public virtual void error(object msg)
    {
    }

    /// <summary>Writes the exception to the engine log when the debug flag is set.</summary>
    public virtual void exception(Exception e)
    {
        if (_debugEnabled && e is not null)
        {
            Log.Exception(e);
        }
    }

    /// <summary>The local time of day as hours:minutes:seconds:milliseconds, each part through <see cref="FormatTimeStamp"/>.</summary>
    public static string GetTimeStamp()
    {
        DateTime now = DateTime.Now;
        return string.Join(
            ":",
            FormatTimeStamp(now.Hour.ToString(CultureInfo.InvariantCulture)),
            FormatTimeStamp(now.Minute.ToString(CultureInfo.InvariantCulture)),
            FormatTimeStamp(now.Second.ToString(CultureInfo.InvariantCulture)),
            FormatTimeStamp(now.Millisecond.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>A one-character part gets a leading "0"; longer parts come back unchanged.</summary>
    public static string FormatTimeStamp(string part)
    {
        ArgumentNullException.ThrowIfNull(part);
        return part.Length == 1 ? "0" + part : part;
    }
}
