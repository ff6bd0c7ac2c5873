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
        return Start("TweenPosition ", obj, duration, t => t.MoveTo(target, duration, callback));
    }

    /// <summary>Scales the object's local scale to the target over the duration; the callback runs once at the end.</summary>
    public static QW_TweenedItem TweenScale(SceneObject obj, float duration, Vector3 target, Action<QW_TweenedItem>? callback)
    {
        return Start("Tween ", obj, duration, t => t.ScaleTo(target, duration, callback));
    }

    /// <summary>Fades the object's sprite renderer to the target alpha over the duration; the callback runs once at the end.</summary>
    public static QW_TweenedItem TweenAlpha(SceneObject obj, float duration, float target, Action<QW_TweenedItem>? callback)
    {
        return Start("Tween ", obj, duration, t => t.AlphaTo(target, duration, callback));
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

    private static QW_TweenedItem Start(string label, SceneObject obj, float duration, Action<QW_TweenedItem> setUp)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Log(label + obj + ", dur: " + duration.ToString(CultureInfo.InvariantCulture));
        QW_TweenedItem t = obj.AddComponent<QW_TweenedItem>();
        setUp(t);
        _tweens.Add(t);
        return t;
    }

    private static void Log(string msg) => Engine.Diagnostics.Log.Info("[QW_Tween] " + msg);
}
