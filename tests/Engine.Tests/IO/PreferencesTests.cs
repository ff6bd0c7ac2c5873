/*
 * Exercises the JSON-backed preference store through real files: values are set, saved, and read
 * back by a second PreferenceFile on the same path, so that memory cannot stand in for the disk.
 * Damaged files and wrongly typed entries must cost only what is unreadable. The last test goes
 * through the static Preferences store, which needs a TestEnvironment to give it a data folder.
 */
using Engine.IO;
using TestSupport;
using Xunit;

namespace Engine.Tests.IO;

public sealed class PreferencesTests
{
    [Fact]
    public void Values_survive_a_reopen_and_a_key_holds_one_kind_at_a_time()
    {
        using var dir = new TempFolder();
        string path = dir.File("preferences.json");
        var prefs = new PreferenceFile(path);
        prefs.SetInt("SoundMuted", 1);
        prefs.SetString("ShopXMLExpiryDate", "12/25/2026 10:00:00");
        // Quotes, a line break, a tab and non-ASCII letters must all come through the JSON
        // escaping, in keys as well as in values.
        prefs.SetString("Odd \"key\"\n", "\u00e9\u2014\t");
        prefs.SetInt("Kind", 5);
        // Setting a string under a key that held an int removes the int. That is why
        // GetInt("Kind", 7) below answers with its default 7 and not with the old 5.
        prefs.SetString("Kind", "five");
        prefs.Save();

        var again = new PreferenceFile(path);
        Assert.Equal(1, again.GetInt("SoundMuted"));
        Assert.Equal("12/25/2026 10:00:00", again.GetString("ShopXMLExpiryDate"));
        Assert.Equal("\u00e9\u2014\t", again.GetString("Odd \"key\"\n"));
        Assert.Equal("five", again.GetString("Kind"));
        Assert.Equal(7, again.GetInt("Kind", 7));
        Assert.Equal("1.0", again.GetString("MoorvaleColouringPackVersion", "1.0"));
        Assert.False(again.HasKey("Installed"));

        again.DeleteKey("SoundMuted");
        // A deletion has to be saved like any other change before a newly opened file can show it.
        again.Save();
        Assert.False(new PreferenceFile(path).HasKey("SoundMuted"));
    }

    /// <summary>
    /// The cases are bytes that are no JSON, valid JSON whose root is an array, an object cut off
    /// midway, and a file of zero length. The last counts as corrupt too, unlike a file that does
    /// not exist yet.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x42, 0x13 })]
    [InlineData(new byte[] { (byte)'[', (byte)'1', (byte)']' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'i' })]
    [InlineData(new byte[0])]
    public void A_garbage_file_starts_empty_with_a_warning_and_is_replaced_on_save(byte[] garbage)
    {
        using var dir = new TempFolder();
        string path = dir.File("preferences.json");
        File.WriteAllBytes(path, garbage);
        using var log = new LogCapture();

        var prefs = new PreferenceFile(path);
        Assert.False(prefs.HasKey("SoundMuted"));
        Assert.True(log.HasProblem("corrupt"));

        prefs.SetInt("SoundMuted", 0);
        prefs.Save();
        // The default 9 differs from the stored 0, so a lost entry cannot pass for a saved one.
        Assert.Equal(0, new PreferenceFile(path).GetInt("SoundMuted", 9));
    }

    [Fact]
    public void Wrongly_typed_entries_are_skipped_and_the_rest_kept()
    {
        using var dir = new TempFolder();
        string path = dir.File("p.json");
        // In the int section "b" is text, "c" has a fraction and "d" exceeds the int maximum of
        // 2147483647; in the string section "n" is a number. Each is dropped alone, without
        // rounding, clamping or converting, and its neighbours stay.
        File.WriteAllText(path, """{"int":{"a":1,"b":"x","c":1.5,"d":99999999999},"string":{"s":"t","n":3}}""");
        var prefs = new PreferenceFile(path);
        Assert.Equal(1, prefs.GetInt("a"));
        Assert.False(prefs.HasKey("b"));
        Assert.False(prefs.HasKey("c"));
        Assert.False(prefs.HasKey("d"));
        Assert.Equal("t", prefs.GetString("s"));
        Assert.False(prefs.HasKey("n"));
    }

    [Fact]
    public void The_static_store_lives_in_the_data_folder()
    {
        using var env = new TestEnvironment();
        Preferences.SetInt("Installed", 1);
        Preferences.Save();
        Assert.True(File.Exists(Path.Combine(env.DataFolder, Preferences.FileName)));
        Preferences.Reset();
        // Reading the value after Reset shows that Reset leaves saved entries in place.
        Assert.Equal(1, Preferences.GetInt("Installed"));
    }
}
