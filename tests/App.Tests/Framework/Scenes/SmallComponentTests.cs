/*
 * Tests several small, unrelated components, each through its public surface: the asset pool, the
 * screen switcher, the debug log, the debug report, the text effect and the skinned strip.
 * Components are added to objects in a headless world and do their work when the host steps, so a
 * test sets fields or input first, steps, and then reads the result. The pool, the debug log and
 * the current device are shared beyond one test, so the tests that use them clear, destroy or
 * restore them.
 */
using Engine.Device;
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
        // The pool is one shared instance, so it is emptied first; otherwise bytes left under
        // "a.png" would win over the ones added here.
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
        // Created out of order on purpose: if the switcher followed creation order, "b" would show
        // first instead of "a".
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

        // A marker text: a step back from the first screen must leave the label alone, not merely
        // write "1" again.
        label.Text = "untouched";
        s.previousScreen();
        Assert.Equal("untouched", label.Text);

        s.nextScreen();
        s.nextScreen();
        Assert.Equal("c", Shown(root));
        Assert.Equal("3", label.Text);
        // The index is already 2, the last of three, so this call must neither wrap to "a" nor run
        // past the end.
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
        // Sorted, the children are "x" and "y", so one step forward from the first shows "y"
        // although it was created first.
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
        // An information entry is its message, a line break and an empty line. What follows the
        // warning's first line is left open here, and only the closing line break is checked.
        Assert.StartsWith("plain\n\ncareful\n", log.CollectedText);
        Assert.EndsWith("\n", log.CollectedText);

        SceneObject second = _host.World.CreateObject("log2");
        second.AddComponent<DebugLog>();
        _host.Step();
        // A scene object reads as false once it is destroyed: the second log gives way to the
        // first within the step, together with its object.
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
        // Only one log may live at a time, so it is destroyed, and the host stepped, before
        // another test adds its own.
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
        // This point lies in the "Logs" corner, which opens the panel. The press needs a step of
        // its own before the release so that the component sees it.
        _host.Input.Press(new(760, 10));
        _host.Step();
        _host.Release();
        Assert.True(log.IsShowing);
        TextRenderer panel = o.FindChild("DebugLogPanel")!.GetComponent<TextRenderer>()!;
        // The panel puts entries on consecutive lines, without the empty line that CollectedText
        // has between them, and closes with the clear button's line.
        Assert.Equal("hello\n[Clear]", panel.Text);
        log.HandleLog("later", "", LogLevel.Info);
        _host.Step();
        Assert.Equal("hello\nlater\n[Clear]", panel.Text);
        // The button is the panel's bottom line, so a press near the lower left corner hits it.
        // The empty panel keeps the line break before "[Clear]".
        _host.Input.Press(new(10, 10));
        _host.Step();
        _host.Release();
        Assert.Equal(0, log.EntryCount);
        Assert.Equal("\n[Clear]", panel.Text);
        o.Destroy();
        _host.Step();
    }

    [Fact]
    public void The_open_debug_log_scrolls_with_the_wheel_and_with_a_drag_and_a_drag_presses_no_button()
    {
        SceneObject o = _host.World.CreateObject("log");
        DebugLog log = o.AddComponent<DebugLog>();
        _host.Step();
        log.Clear();
        for (int i = 0; i < 100; i++)
        {
            log.HandleLog("line " + i, "", LogLevel.Info);
        }

        log.Toggle();
        _host.Step();
        TextRenderer panel = o.FindChild("DebugLogPanel")!.GetComponent<TextRenderer>()!;
        // The last line is "[Clear]", so the one before it is the newest entry in view, which
        // moves to older entries as the panel scrolls.
        string Newest() => panel.Text.Split('\n')[^2];
        Assert.Equal("line 99", Newest());

        // Two wheel units move six entries, three for each, so the newest in view goes from 99 to
        // 93.
        _host.Input.Scroll(2f);
        _host.Step();
        Assert.Equal(6f, log.ScrollPosition.Y);
        Assert.Equal("line 93", Newest());

        // A finger pulls the text down 100 pixels (five entries older), then lets go over the "Logs" corner.
        _host.Input.Press(new(400, 600));
        _host.Step();
        for (int y = 580; y >= 500; y -= 20)
        {
            _host.Input.MoveTo(new(400, y));
            _host.Step();
        }

        _host.Input.MoveTo(new(760, 10));
        _host.Step();
        _host.Release();
        Assert.True(log.IsShowing);
        // The wheel's 6 and the drag's 5 give the lower bound of 11. The move to the corner is
        // still part of the drag and may pull up to 490 pixels more, about 24 entries at 20 pixels
        // each, which stays below 40.
        Assert.InRange(log.ScrollPosition.Y, 11f, 40f);
        // The position can stop between two entries, and its fraction is cut off before it is
        // taken from 99.
        Assert.Equal("line " + (99 - (int)log.ScrollPosition.Y), Newest());

        // Far more than the way back to the newest entry, so the position must stop at 0 and not
        // turn negative.
        _host.Input.Scroll(-100f);
        _host.Step();
        Assert.Equal(0f, log.ScrollPosition.Y);
        o.Destroy();
        _host.Step();
    }

    [Fact]
    public void The_debug_report_shows_the_facts_the_graphics_driver_told()
    {
        // The current device is static, so it is kept here and put back in the finally block even
        // when an assertion throws.
        IDeviceServices saved = Device.Current;
        Device.Current = new RecordingDevice
        {
            DeviceModel = "Test board",
            GraphicsMemoryMB = 2048,
            Graphics = new GraphicsFacts { Vendor = "Mesa", Renderer = "llvmpipe (LLVM 15.0.6, 256 bits)", Version = "4.5 (Core Profile) Mesa 22.3.6", ShadingLanguage = "4.50", MemoryMB = 2048, MaxTextureSize = 16384 },
        };
        try
        {
            string report = DebugInfo.BuildReport();
            Assert.Contains("Device model: Test board\n", report, StringComparison.Ordinal);
            Assert.Contains("Graphics device name: llvmpipe (LLVM 15.0.6, 256 bits)\n", report, StringComparison.Ordinal);
            Assert.Contains("Graphics device vendor: Mesa\n", report, StringComparison.Ordinal);
            Assert.Contains("Graphics device version: 4.5 (Core Profile) Mesa 22.3.6\n", report, StringComparison.Ordinal);
            Assert.Contains("Graphics memory size: 2048\n", report, StringComparison.Ordinal);
            // The device above is given only the versions 4.5 and 4.50; the report must state the
            // level as the whole number 45.
            Assert.Contains("Graphics shader level: 45\n", report, StringComparison.Ordinal);
            Assert.Contains("compute shaders True", report, StringComparison.Ordinal);
            Assert.Contains("Largest texture: 16384\n", report, StringComparison.Ordinal);
            Assert.EndsWith("\n-", report, StringComparison.Ordinal);
        }
        finally
        {
            Device.Current = saved;
        }
    }

    [Fact]
    public void The_text_effect_writes_dotted_rows_of_gradient_characters()
    {
        string field = TextEffect.Render("ab", 3, 2, 1.5);
        string[] rows = field.Split('\n');
        Assert.Equal(3, rows.Length);
        // Each of the two rows ends in a line break, so splitting yields a third, empty piece.
        Assert.Equal("", rows[2]);
        Assert.All(rows[..2], r => Assert.Matches("^\\.[ab]{3}\\.$", r));

        SceneObject o = _host.World.CreateObject("fx");
        TextRenderer text = o.AddComponent<TextRenderer>();
        TextEffect fx = o.AddComponent<TextEffect>();
        fx.width = 500;
        _host.Step();
        // The width is limited to 100 when the component runs. A row is then 100 characters, two
        // dots and a line break, 103 in all, and the default height gives ten rows.
        Assert.Equal(100, fx.width);
        Assert.Equal(10 * 103, text.Text.Length);
    }

    [Fact]
    public void The_bind_pose_strip_rests_where_its_mesh_says_and_its_foot_comes_forward_with_Lower()
    {
        // A host of its own, because only one that records drawing has the list of draw calls
        // checked below.
        var host = new HeadlessHost(recordDrawing: true);
        SceneObject o = host.World.CreateObject("strip");
        o.LocalPosition = new System.Numerics.Vector3(300, 200, 0);
        o.LocalScale = new System.Numerics.Vector3(40, 40, 1);
        BindPoseExample strip = o.AddComponent<BindPoseExample>();
        host.Step();

        Assert.Equal(["Lower", "Upper"], strip.Bones.Select(b => b.Name));
        // The scale of 40 turns the mesh corners (-1, 0) and (1, 5) into (-40, 0) and (40, 200),
        // measured from the object's position.
        Near(new System.Numerics.Vector3(-40, 0, 0), strip.SkinnedVertices[0] - o.Position);
        Near(new System.Numerics.Vector3(40, 200, 0), strip.SkinnedVertices[3] - o.Position);

        // One second in, "Lower" stands 3 units forward: only the two lower corners move, 3 × 40 in depth.
        host.StepSeconds(1f - (1f / 60f));
        Assert.InRange(strip.LowerZ, 2.8f, 3f);
        Assert.Equal(strip.LowerZ * 40f, strip.SkinnedVertices[0].Z, 2);
        Assert.Equal(strip.LowerZ * 40f, strip.SkinnedVertices[1].Z, 2);
        // The upper left corner stays at its rest place, 300 - 40 across and 200 + 200 up, with no
        // depth.
        Near(new System.Numerics.Vector3(260, 400, 0), new System.Numerics.Vector3(strip.DrawnVertices[2], strip.SkinnedVertices[2].Z));
        // At rest this corner is drawn at (260, 200); its depth shows on the flat screen only as a
        // shift right and up.
        Assert.True(strip.DrawnVertices[0].X > 300f && strip.DrawnVertices[0].Y > 240f, "the foot slants up and right: " + strip.DrawnVertices[0]);

        DrawCall call = Assert.Single(host.Drawn!.Calls, c => c.Kind == DrawKind.Triangles);
        // The draw call holds one corner for each triangle index, so shared vertices occur in it
        // repeatedly, in index order.
        Assert.Equal(BindPoseExample.Triangles.Select(i => strip.DrawnVertices[i]), call.Corners);

        // Two seconds make a loop: the strip stands straight again.
        host.StepSeconds(1f);
        // Up to 4 is allowed, a tenth of a mesh unit at scale 40, as the frames need not end
        // exactly on the loop; a second earlier the depth was at least 112.
        Assert.InRange(strip.SkinnedVertices[0].Z, 0f, 4f);
    }

    /// <summary>
    /// Compares by distance, since scaled and skinned floats seldom match exactly, and names both
    /// points on failure.
    /// </summary>
    private static void Near(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 0.01f, expected + " != " + actual);

    /// <summary>
    /// Joins the names of all active children, so two screens showing at once give "a,b" and fail
    /// the comparison too.
    /// </summary>
    private static string Shown(SceneObject root) => string.Join(",", root.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
}
