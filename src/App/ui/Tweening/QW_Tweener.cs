using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Scene;

namespace Quillwick.Tweening;

/// <summary>
/// The facade of the linear tweener: starts position, scale and alpha tweens (one <see cref="QW_TweenedItem"/> each on the
/// object) and keeps every tween started since the last <see cref="StopAllTweens"/>, so they can be paused, resumed or
/// stopped together. Tweens that have ended stay listed but are never touched again.
/// </summary>
public static class QW_Tweener
{
    private static readonly List<QW_TweenedItem> _tweens = [];

    /// <summary>The tweens started since the last stop, in start order (ended ones included).</summary>
    public static IReadOnlyList<QW_TweenedItem> Tweens => _tweens;

    /// <summary>Moves the object's world position to the target over the duration; the callback runs once at the end.</summary>
    public static QW_TweenedItem TweenPosition(SceneObject obj, float duration, Vector3 target, Action<QW_TweenedItem>? callback)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Log("TweenPosition " + obj + ", dur: " + duration.ToString(CultureInfo.InvariantCulture));
        QW_TweenedItem t = obj.AddComponent<QW_TweenedItem>();
        t.MoveTo(target, duration, callback);
        _tweens.Add(t);
        return t;
    }

    /// <summary>Scales the object's local scale to the target over the duration; the callback runs once at the end.</summary>
    public static QW_TweenedItem TweenScale(SceneObject obj, float duration, Vector3 target, Action<QW_TweenedItem>? callback)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Log("Tween " + obj + ", dur: " + duration.ToString(CultureInfo.InvariantCulture));
        QW_TweenedItem t = obj.AddComponent<QW_TweenedItem>();
        t.ScaleTo(target, duration, callback);
        _tweens.Add(t);
        return t;
    }

    /// <summary>Fades the object's sprite renderer to the target alpha over the duration; the callback runs once at the end.</summary>
    public static QW_TweenedItem TweenAlpha(SceneObject obj, float duration, float target, Action<QW_TweenedItem>? callback)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Log("Tween " + obj + ", dur: " + duration.ToString(CultureInfo.InvariantCulture));
        QW_TweenedItem t = obj.AddComponent<QW_TweenedItem>();
        t.AlphaTo(target, duration, callback);
        _tweens.Add(t);
        return t;
    }

    /// <summary>Pauses every live registered tween.</summary>
    public static void PauseAllTweens()
    {
        foreach (QW_TweenedItem t in _tweens)
        {
            if (!t.HasEnded)
            {
                t.Paused = true;
            }
        }
    }

    /// <summary>Resumes every live registered tween.</summary>
    public static void ResumeAllTweens()
    {
        foreach (QW_TweenedItem t in _tweens)
        {
            if (!t.HasEnded)
            {
                t.Paused = false;
            }
        }
    }

    /// <summary>Kills every live registered tween where it stands (no final value, no callback) and empties the registry.</summary>
    public static void StopAllTweens()
    {
        while (_tweens.Count > 0)
        {
            QW_TweenedItem t = _tweens[0];
            if (!t.HasEnded)
            {
                t.Kill();
            }

            _tweens.RemoveAt(0);
        }
    }

    /// <summary>Kills every tween on the object and on its active descendants; the registry is left as it is.</summary>
    public static void RemoveAllTweensOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (QW_TweenedItem t in obj.GetComponentsInChildren<QW_TweenedItem>())
        {
            if (!t.HasEnded)
            {
                t.Kill();
            }
        }
    }

    private static void Log(string msg) => Engine.Diagnostics.Log.Info("[QW_Tween] " + msg);
}
