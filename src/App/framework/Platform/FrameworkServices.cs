using System.Globalization;
using Engine.Time;

namespace Quillwick.Base;

/// <summary>The small preferences store of integers and strings the framework reads and writes.</summary>
public interface IPreferenceStore
{
    /// <summary>True when the key has a stored value.</summary>
    bool HasKey(string key);

    /// <summary>The stored integer, or <paramref name="fallback"/> when absent or not an integer.</summary>
    int GetInt(string key, int fallback = 0);

    /// <summary>Stores an integer.</summary>
    void SetInt(string key, int value);

    /// <summary>Writes the store to disk now.</summary>
    void Save();
}

/// <summary>One form POST in flight; a frame-stepped task waits on it.</summary>
public interface IFormRequest : IWaitCondition
{
    /// <summary>True when the request completed with a success status.</summary>
    bool Succeeded { get; }

    /// <summary>The reply body as text ("" until done or on failure).</summary>
    string Text { get; }

    /// <summary>The error text of a failed request ("" otherwise).</summary>
    string Error { get; }
}

/// <summary>Sends HTML form posts whose completion is seen on the main thread.</summary>
public interface IFormPoster
{
    /// <summary>Starts a POST of the fields, URL-encoded in the given order, to <paramref name="url"/>.</summary>
    IFormRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);
}

/// <summary>A preferences store held in memory only (tests, and runs before the real store is wired).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    /// <summary>Number of <see cref="Save"/> calls so far.</summary>
    public int SaveCount { get; private set; }

    /// <inheritdoc/>
    public bool HasKey(string key) => _ints.ContainsKey(key);

    /// <inheritdoc/>
    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out int v) ? v : fallback;

    /// <inheritdoc/>
    public void SetInt(string key, int value) => _ints[key] = value;

    /// <inheritdoc/>
    public void Save() => SaveCount++;
}

/// <summary>
/// The device and platform services the framework uses, set once by the app's start-up; tests replace them.
/// Defaults are harmless: an in-memory preferences store, no network, the app folder as data path.
/// </summary>
public static class FrameworkServices
{
    /// <summary>The preferences store ("SoundMuted", "Installed", ...).</summary>
    public static IPreferenceStore Preferences { get; set; } = new MemoryPreferenceStore();

    /// <summary>The form poster analytics uses; null means nothing is posted.</summary>
    public static IFormPoster? Web { get; set; }

    /// <summary>The app's data path; the lazy configuration load reads under it.</summary>
    public static string DataPath { get; set; } = AppContext.BaseDirectory.TrimEnd('/', '\\');

    /// <summary>The device's model name.</summary>
    public static string DeviceModel { get; set; } = Environment.OSVersion.Platform + " desktop";

    /// <summary>The system language as its English name (for example English, French).</summary>
    public static string SystemLanguage { get; set; } = CultureInfo.CurrentUICulture.Parent.EnglishName is { Length: > 0 } n && n != "Invariant Language (Invariant Country)"
        ? n
        : "English";

    /// <summary>Opens an address outside the app; the start-up wires the desktop's link opener.</summary>
    public static Action<string> OpenUrl { get; set; } = static _ => { };
}
