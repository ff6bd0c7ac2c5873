/*
 * Checks that a world hands out renderers with equal sorting keys in the order they were added,
 * both at first and after a frame in which one owner was destroyed.
 */
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class DrawOrderTests
{
    [Fact]
    public void Renderers_with_equal_keys_draw_in_the_order_they_were_added_every_frame()
    {
        var host = new HeadlessHost();
        var added = new List<Renderer>();
        for (int i = 0; i < 30; i++)
        {
            SceneObject o = host.World.CreateObject("o" + i);
            added.Add(o.AddComponent<SpriteRenderer>());
            added.Add(o.AddComponent<SpriteRenderer>());
        }

        // Layers and orders above the ties still decide first.
        added[7].SortingOrder = -1;
        Renderer first = added[7];
        added.RemoveAt(7);
        added.Insert(0, first);

        Assert.Equal(added, host.World.CollectRenderers());
        added[^1].Owner.Destroy();
        host.Step();
        // The destroyed owner was the last one made and held two renderers, so exactly the last
        // two entries go.
        added.RemoveRange(added.Count - 2, 2);
        Assert.Equal(added, host.World.CollectRenderers());
    }
}
