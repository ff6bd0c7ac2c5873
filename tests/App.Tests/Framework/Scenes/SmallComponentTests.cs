using Engine.Diagnostics;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Debug;
using Quillwick.Loading;
using Quillwick.Scenes;
using Xunit;

namespace App.Tests.Framework.Scenes;

public sealed class SmallComponentTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void The_asset_pool_keeps_the_first_bytes_per_exact_name_until_cleared()
    {
        QW2DAssetPool pool = QW2DAssetPool.instance;
        pool.Clear();
        byte[] first = [1], second = [2];
        pool.AddTextureBytes("a.png", first);
        pool.AddTextureBytes("a.png", second);
        Assert.Same(first, pool.GetTextureBytes("a.png"));
        Assert.Null(pool.GetTextureBytes("A.png"));
        Assert.Null(pool.GetTextureBytes("never.png"));
        pool.Clear();
        Assert.Null(pool.GetTextureBytes("a.png"));
    }

    [Fact]
    public void The_screen_switcher_shows_one_child_by_sorted_name_and_stops_at_the_ends()
    {
        SceneObject root = _host.World.CreateObject("screens");
        foreach (string n in new[] { "b", "a", "c" })
        {
            root.CreateChild(n);
        }

        TextRenderer label = _host.World.CreateObject("label").AddComponent<TextRenderer>();
        ScreenSwitcher s = root.AddComponent<ScreenSwitcher>();
        s.numberLabel = label;
        _host.Step();
        Assert.Equal("a", Shown(root));
        Assert.Equal("1", label.Text);

        label.Text = "untouched";
        s.previousScreen();
        Assert.Equal("untouched", label.Text);

        s.nextScreen();
        s.nextScreen();
        Assert.Equal("c", Shown(root));
        Assert.Equal("3", label.Text);
        s.nextScreen();
        Assert.Equal("c", Shown(root));
        Assert.Equal(2, s.activeScreenIndex);
    }

    [Fact]
    public void The_screen_switcher_without_a_label_or_children_does_not_fail()
    {
        ScreenSwitcher empty = _host.World.CreateObject("none").AddComponent<ScreenSwitcher>();
        SceneObject root = _host.World.CreateObject("two");
        root.CreateChild("y");
        root.CreateChild("x");
        ScreenSwitcher s = root.AddComponent<ScreenSwitcher>();
        _host.Step();
        empty.nextScreen();
        s.nextScreen();
        Assert.Equal("y", Shown(root));
    }

    [Fact]
    public void The_debug_log_keeps_one_instance_formats_entries_and_stays_bounded()
    {
        SceneObject first = _host.World.CreateObject("log1");
        DebugLog log = first.AddComponent<DebugLog>();
        log.Clear();
        Log.Info("plain");
        Log.Warn("careful");
        Assert.StartsWith("plain\n\ncareful\n", log.CollectedText);
        Assert.EndsWith("\n", log.CollectedText);

        SceneObject second = _host.World.CreateObject("log2");
        second.AddComponent<DebugLog>();
        _host.Step();
        Assert.False(second);
        Assert.True(first.Persistent);

        log.Clear();
        Assert.Equal("", log.CollectedText);
        for (int i = 0; i < DebugLog.MAX_ENTRIES + 50; i++)
        {
            log.HandleLog("line " + i, "", LogLevel.Info);
        }

        Assert.Equal(DebugLog.MAX_ENTRIES, log.EntryCount);
        Assert.StartsWith("line 50\n\n", log.CollectedText);
        first.Destroy();
        _host.Step();
    }

    [Fact]
    public void The_debug_log_button_opens_and_the_clear_button_empties_the_panel()
    {
        SceneObject o = _host.World.CreateObject("log");
        DebugLog log = o.AddComponent<DebugLog>();
        _host.Step();
        log.HandleLog("hello", "", LogLevel.Info);
        _host.Input.Press(new(760, 10));
        _host.Step();
        _host.Release();
        Assert.True(log.IsShowing);
        TextRenderer panel = o.FindChild("DebugLogPanel")!.GetComponent<TextRenderer>()!;
        Assert.Equal("hello\n[Clear]", panel.Text);
        log.HandleLog("later", "", LogLevel.Info);
        _host.Step();
        Assert.Equal("hello\nlater\n[Clear]", panel.Text);
        _host.Input.Press(new(10, 10));
        _host.Step();
        _host.Release();
        Assert.Equal(0, log.EntryCount);
        Assert.Equal("\n[Clear]", panel.Text);
        o.Destroy();
        _host.Step();
    }

    [Fact]
    public void The_text_effect_writes_dotted_rows_of_gradient_characters()
    {
        string field = TextEffect.Render("ab", 3, 2, 1.5);
        string[] rows = field.Split('\n');
        Assert.Equal(3, rows.Length);
        Assert.Equal("", rows[2]);
        Assert.All(rows[..2], r => Assert.Matches("^\\.[ab]{3}\\.$", r));

        SceneObject o = _host.World.CreateObject("fx");
        TextRenderer text = o.AddComponent<TextRenderer>();
        TextEffect fx = o.AddComponent<TextEffect>();
        fx.width = 500;
        _host.Step();
        Assert.Equal(100, fx.width);
        Assert.Equal(10 * 103, text.Text.Length);
    }

    private static string Shown(SceneObject root) => string.Join(",", root.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
}
