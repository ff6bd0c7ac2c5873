using System.Collections;
using Engine.Diagnostics;
using Engine.IO;
using Engine.Net;

namespace Quillwick.WebView;

/// <summary>
/// The offline copies of the web pages: installed once from the package into the data folder's "WebViews", as the
/// resource "Manifest" lists them (one "/"-prefixed package path a line, every one under "WebViews/").
/// </summary>
public static class QWWebViewOfflinePages
{
    /// <summary>The data-folder folder (and package folder) that holds the offline pages.</summary>
    public const string FOLDER = "WebViews";

    /// <summary>The resource path of the list of files to install.</summary>
    public const string MANIFEST_RESOURCE = "Manifest";

    // Filled beside the real folder and moved into place at the end, so that a stopped or failed install is never
    // taken for a finished one (the folder's presence is what marks the pages as installed).
    private const string STAGING = FOLDER + ".installing";

    /// <summary>True when the data folder holds "WebViews".</summary>
    public static bool IsInstalled => Directory.Exists(Storage.DataPath(FOLDER));

    /// <summary>The file paths the manifest lists, relative to the package folder, in order; empty (with a log line) when it is missing.</summary>
    public static List<string> ReadManifest()
    {
        string? path = Storage.ResolveResource(MANIFEST_RESOURCE, ".txt", "");
        string text;
        try
        {
            text = path is null ? "" : File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[QWWebView] offline page manifest unreadable: " + e.Message);
            return [];
        }

        if (text.Length == 0)
        {
            Log.Warn("[QWWebView] no offline page manifest");
            return [];
        }

        var files = new List<string>();
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }

            string relative = line[1..];
            if (!relative.StartsWith(FOLDER + "/", StringComparison.Ordinal) || Storage.CheckedDataPath(relative) is null)
            {
                Log.Warn("[QWWebView] manifest line outside " + FOLDER + " skipped: " + line);
                continue;
            }

            files.Add(relative);
        }

        return files;
    }

    /// <summary>
    /// A task that installs the pages when "WebViews" is absent; a file that cannot be read is skipped with a log line, and
    /// a failed write leaves nothing installed, so that the next offline load tries again.
    /// </summary>
    public static IEnumerator Install()
    {
        if (IsInstalled)
        {
            yield break;
        }

        string staging = Storage.DataPath(STAGING);
        if (!TryDeleteFolder(staging))
        {
            yield break;
        }

        foreach (string relative in ReadManifest())
        {
            string target = Storage.DataPath(relative);
            Log.Info("[QWWebView] installing " + target);
            byte[]? bytes = null;
            string source = Storage.PackagePath(relative);
            if (source.Contains("://", StringComparison.Ordinal))
            {
                // packed app files are reached through an address
                using UrlRequest request = UrlRequest.Get(source);
                yield return request;
                bytes = request.Succeeded ? request.Bytes : null;
            }
            else
            {
                bytes = Storage.ReadPackageBytes(relative);
            }

            if (bytes is null)
            {
                Log.Warn("[QWWebView] offline page file unreadable, skipped: " + relative);
                continue;
            }

            if (!TryWrite(Storage.DataPath(STAGING + relative[FOLDER.Length..]), bytes))
            {
                TryDeleteFolder(staging);
                yield break;
            }
        }

        try
        {
            Directory.CreateDirectory(staging);
            Directory.Move(staging, Storage.DataPath(FOLDER));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[QWWebView] offline pages not installed: " + e.Message);
            TryDeleteFolder(staging);
        }
    }

    private static bool TryWrite(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[QWWebView] offline page file not written: " + path + " (" + e.Message + ")");
            return false;
        }
    }

    private static bool TryDeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, true);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[QWWebView] could not clear " + path + " (" + e.Message + ")");
            return false;
        }
    }
}
