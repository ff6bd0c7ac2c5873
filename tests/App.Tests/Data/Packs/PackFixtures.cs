using System.IO.Compression;
using System.Text;
using Engine.Headless;
using Engine.IO;
using Xunit;

namespace App.Tests.Data.Packs;

/// <summary>Pack XML texts, pack files in the data folder, small archives, and frame stepping until an answer arrives.</summary>
internal static class PackFixtures
{
    /// <summary>A pack XML with the given pages (each an "asset" element's text) and optional extra config lines.</summary>
    public static string PackXml(string id, IEnumerable<string> assets, string config = "<fontColour>#FFFFFF</fontColour>") =>
        "<pack id=\"" + id + "\" version=\"1.0\"><config><title>T " + id + "</title><subtitle>S</subtitle><colour>#FF8C42</colour>"
        + config + "<image type=\"png\">" + id + "</image></config><colouring>" + string.Concat(assets) + "</colouring></pack>";

    /// <summary>One page element: id, priority and image path (the image is id + ".png" in the pack's folder unless given).</summary>
    public static string Page(string packId, string name, int priority = 0, string? image = null, string extra = "") =>
        "<asset id=\"" + packId + "_" + name + "\" priority=\"" + priority.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\" " + extra + ">"
        + "<image>" + (image ?? packId + "/" + packId + "_" + name + ".png") + "</image></asset>";

    /// <summary>Writes a pack XML into the locale's pack XML folder of the data folder.</summary>
    public static void WritePackXml(string id, string xml) =>
        WriteData("assets/xml/" + Quillwick.QW_Globals.LOCALE_STRING + "/" + id + ".xml", Encoding.UTF8.GetBytes(xml));

    /// <summary>Writes a pack whose pages are named by <paramref name="names"/>, with every page picture present.</summary>
    public static void WritePack(string id, params string[] names)
    {
        WritePackXml(id, PackXml(id, names.Select(n => Page(id, n))));
        foreach (string n in names)
        {
            WriteData("assets/" + id + "/" + id + "_" + n + ".png", [1, 2, 3]);
        }
    }

    /// <summary>Writes bytes to a path relative to the data folder (folders created).</summary>
    public static void WriteData(string relative, byte[] bytes)
    {
        string path = Path.Combine(Storage.DataFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A zip archive of the named entries (texts as UTF-8).</summary>
    public static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, string text) in entries)
            {
                using Stream s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        return buffer.ToArray();
    }

    /// <summary>The archive with the compressed data of the named entry spoiled, so that unpacking fails at that entry, after
    /// the entries before it were written (its listing stays intact).</summary>
    public static byte[] WithDamagedEntry(byte[] zip, string name)
    {
        byte[] bytes = (byte[])zip.Clone();
        byte[] needle = Encoding.ASCII.GetBytes(name);
        int at = -1;
        for (int i = 0; i + needle.Length <= bytes.Length && at < 0; i++)
        {
            if (bytes.AsSpan(i, needle.Length).SequenceEqual(needle))
            {
                at = i + needle.Length;
            }
        }

        Assert.True(at > 0, "entry " + name + " not found");
        for (int i = at + 2; i < at + 40 && i < bytes.Length; i++)
        {
            bytes[i] = 0xFF;
        }

        return bytes;
    }

    /// <summary>Steps frames (letting file reads finish on their threads) until the condition holds; false after 10 seconds.</summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition) => App.Tests.UI.UiTestKit.StepUntil(host, condition);

    /// <summary>The repository root (the folder holding Quillwick.slnx).</summary>
    public static string RepoRoot => App.Tests.Framework.ConfigLookupTests.RepoRoot();
}
