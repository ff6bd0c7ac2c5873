using Engine.IO;

namespace TestSupport;

/// <summary>Points the engine's data and package folders at fresh temporary folders and puts them back on dispose.</summary>
public sealed class TestEnvironment : IDisposable
{
    private readonly TempFolder _root = new("qw-env");
    private readonly (string Data, string Package) _saved = (Storage.DataFolder, Storage.PackageFolder);

    /// <summary>Creates "data" and "assets" folders and configures the storage roots and preferences to use them.</summary>
    public TestEnvironment()
    {
        DataFolder = _root.File("data");
        PackageFolder = _root.File("assets");
        Directory.CreateDirectory(PackageFolder);
        Storage.Configure(DataFolder, PackageFolder);
        Preferences.Reset();
    }

    /// <summary>The data folder of this environment.</summary>
    public string DataFolder { get; }

    /// <summary>The package ("assets") folder of this environment.</summary>
    public string PackageFolder { get; }

    /// <summary>Writes a file into the package folder (folders created), for tests of package reads.</summary>
    public string AddPackageFile(string relative, byte[] content)
    {
        string path = Path.Combine(PackageFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>Forgets the preferences store, points the storage roots back where they were and deletes the folders.</summary>
    public void Dispose()
    {
        Preferences.Reset();
        Storage.Configure(_saved.Data, _saved.Package);
        _root.Dispose();
    }
}
