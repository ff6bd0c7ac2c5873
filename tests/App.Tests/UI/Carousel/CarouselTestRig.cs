using System.Numerics;
using Engine.Diagnostics;
using Engine.Headless;
using Engine.Scene;
using Quillwick.Tweening;
using Quillwick.UI;

namespace App.Tests.UI.Carousel;

/// <summary>
/// A carousel on the template's place (centre (384, 300), rectangle 768 × 140 across the whole screen) filled with
/// 100 × 100 items 10 apart, a headless host to drive it, and the log lines written meanwhile.
/// </summary>
internal sealed class CarouselTestRig : IDisposable
{
    /// <summary>The carousel's centre line.</summary>
    public const float Y = 300f;

    public CarouselTestRig(Action<QW_BaseCarousel>? configure = null)
    {
        QW_Tweener.StopAllTweens();
        Log.MessageLogged += OnLog;
        SceneObject root = Host.World.Build(() => CarouselTemplates.Build(Host.World, CarouselTemplates.DEFAULT_CENTRE, CarouselTemplates.DEFAULT_SIZE));
        Carousel = root.GetComponent<QW_BaseCarousel>()!;
        configure?.Invoke(Carousel);
    }

    public HeadlessHost Host { get; } = new();

    public QW_BaseCarousel Carousel { get; }

    public List<string> Logged { get; } = [];

    public SceneObject Content => Carousel.GetContentLayer()!;

    public float ContentX => Content.Position.X;

    /// <summary>Lays out <paramref name="count"/> items of the given width, then steps a frame so the engine's start has run.</summary>
    public List<SceneObject> Fill(int count, float width = 100f)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            SceneObject o = Host.World.Build(() => CarouselTemplates.BuildSizedItem(Host.World, width, 100f));
            o.GetComponent<QW_CarouselDataItem>()!.objectId = i;
            list.Add(o);
        }

        Host.Step();
        Carousel.SetupItems(list);
        Carousel.Enable();
        return list;
    }

    public float ItemX(int i) => Carousel.GetItemAtIndex(i)!.item!.Position.X;

    public Vector2 OnItem(int i, float dx = 0f) => new(ItemX(i) + dx, Y);

    /// <summary>Drags from where the pointer is by dx in even steps, one per frame, starting at <paramref name="from"/>.</summary>
    public void DragBy(Vector2 from, float dx, int frames) => UiTestKit.DragBy(Host, from, new Vector2(dx, 0f), frames);

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        QW_Tweener.StopAllTweens();
    }

    private void OnLog(LogLevel level, string message) => Logged.Add(message);
}
