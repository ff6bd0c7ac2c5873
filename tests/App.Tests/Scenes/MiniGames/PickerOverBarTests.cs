/*
 * Checks draw order: the picker's dim layer must come after the top bar's renderers in the
 * collected list, as later entries are drawn over earlier ones.
 */
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Popups;
using Quillwick.Scenes;
using Xunit;

namespace App.Tests.Scenes.MiniGames;

public sealed class PickerOverBarTests
{
    [Fact]
    public void The_level_pickers_veil_covers_the_top_bar()
    {
        using var bed = new GameTestBed();
        TestGameScene game = bed.Open<TestGameScene>(TestGameScene.SCENE);
        SceneObject picker = bed.Picker(game).Owner;
        List<Renderer> drawn = bed.World.CollectRenderers();
        Renderer dim = picker.FindChild(PopupDim.NAME)!.GetComponent<Renderer>()!;
        List<Renderer> bar = [.. drawn.Where(r => r.Owner.Parent?.Name == "QW_UIControls_Prefab")];
        // Assert.All passes on an empty list, so a renamed bar would otherwise go unnoticed.
        Assert.NotEmpty(bar);
        Assert.All(bar, r => Assert.True(drawn.IndexOf(r) < drawn.IndexOf(dim), r.Owner.Name + " is drawn over the veil"));
    }
}
