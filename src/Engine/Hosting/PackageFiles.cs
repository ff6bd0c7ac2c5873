namespace Engine.Hosting;

/// <summary>
/// Finds files of the app package (the "assets" folder beside the executable) for the sprite and audio loaders.
/// Tests point <see cref="Root"/> at a fixture folder.
/// </summary>
internal static class PackageFiles
{
    /// <summary>The package folder.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>True when a name from app code is a plain relative path: no root, no "..", no empty part, no backslash.</summary>
    public static bool IsPlainRelative(string name) =>
        name.Length > 0
        && !Path.IsPathRooted(name)
        && !name.Contains('\\', StringComparison.Ordinal)
        && name.Split('/').All(p => p.Length > 0 && p != "." && p != "..");

    /// <summary>
    /// The file of a resource path ("Audio/SFX/UI/SndButton1") under "resources": the path itself when it names a file,
    /// else the first of the extensions that exists; null when none does or the path is not plain.
    /// </summary>
    public static string? ResolveResource(string resourcePath, params string[] extensions)
    {
        if (!IsPlainRelative(resourcePath))
        {
            return null;
        }

        string basePath = Path.Combine(Root, "resources", resourcePath);
        if (Path.HasExtension(resourcePath) && File.Exists(basePath))
        {
            return basePath;
        }

        foreach (string ext in extensions)
        {
            if (File.Exists(basePath + ext))
            {
                return basePath + ext;
            }
        }

        return null;
    }
}
