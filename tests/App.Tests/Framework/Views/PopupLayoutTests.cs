/*
 * Checks the layout of the popup templates: each button must be at least 96 by 96, lie inside the
 * 768 by 1024 design screen and not overlap another on the same face. The template is built and
 * measured without running a frame, so the boxes are those of the layout as built. FaceOf puts
 * each button into a group by the part of the panel it sits in, and just the buttons within one
 * group are compared.
 */
using Engine.Collision;
using Engine.Mathematics;
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Popups;
using Xunit;

namespace App.Tests.Framework.Views;

public sealed class PopupLayoutTests : IDisposable
{
    /// <summary>
    /// Buttons under different names from this list may share the same spot, as the options and
    /// their confirmation do when one takes the place of the other.
    /// </summary>
    private static readonly string[] Faces = ["options", "confirm", "step1", "step2"];

    private readonly ViewHost _kit = new();

    public void Dispose() => _kit.Dispose();

    [Theory]
    [InlineData(QW_PopupManager.PREFAB_ALERT_POPUP)]
    [InlineData(QW_PopupManager.PREFAB_CONTINUE_DRAWING_POPUP)]
    [InlineData(QW_PopupManager.PREFAB_GAME_PAUSED_POPUP)]
    [InlineData(QW_PopupManager.PREFAB_GAME_QUIT_POPUP)]
    [InlineData(QW_PopupManager.PREFAB_CAMERA_POPUP)]
    [InlineData(QW_PopupManager.PREFAB_GATING_POPUP)]
    [InlineData(PopupTemplates.PREFAB_SIMPLE_GATING_POPUP)]
    [InlineData(QW_PopupManager.PREFAB_HELP_POPUP)]
    public void Every_button_is_big_on_screen_and_clear_of_the_others_on_its_face(string template)
    {
        SceneObject root = _kit.World.Instantiate(template)!;
        Assert.Single(root.GetComponents<QW_BasePopup>());
        // Inactive objects are included, because a face that starts hidden has buttons that must
        // fit as well.
        var buttons = root.GetComponentsInChildren<QW_Button>(includeInactive: true)
            .Select(b => (Name: b.Name, Face: FaceOf(b.Owner), Box: b.GetComponent<BoxCollider2D>()!.Bounds))
            .ToList();
        Assert.NotEmpty(buttons);

        foreach (var b in buttons)
        {
            Assert.True(b.Box.Width >= 96 && b.Box.Height >= 96, b.Name + " is smaller than a child's fingertip allows");
            Assert.True(b.Box.X >= 0 && b.Box.Y >= 0 && b.Box.XMax <= 768 && b.Box.YMax <= 1024, b.Name + " leaves the design screen");
        }

        foreach (var a in buttons)
        {
            // Ordering by name takes each pair once and keeps a button from being compared with
            // itself.
            foreach (var b in buttons.Where(x => x.Face == a.Face && string.CompareOrdinal(x.Name, a.Name) > 0))
            {
                Assert.False(Overlap(a.Box, b.Box), a.Name + " overlaps " + b.Name);
            }
        }
    }

    private static string FaceOf(SceneObject o)
    {
        // Climbs from the parent, so the nearest listed ancestor decides and the button's own name
        // does not count.
        for (SceneObject? p = o.Parent; p is not null; p = p.Parent)
        {
            if (Faces.Contains(p.Name))
            {
                return p.Name;
            }
        }

        return "panel";
    }

    /// <summary>
    /// The comparisons are strict, so boxes that just touch are fine: one ending at x 200 and one
    /// starting at x 200 do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
