/*
 * Checks how clickable quads, links and photo frames answer the pointer on a headless host, with
 * recorders in place of the device services and the log. The constructor swaps in the recorders
 * and Dispose undoes that, because Device.Current, the log event and the adult gate are static and
 * outlive a test. Quad and Link build a widget and step one frame before handing it over. Tests
 * then move, press or tap and compare colours, received messages, device calls and log lines.
 */
using System.Numerics;
using Engine.Collision;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Headless;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Popups;
using Quillwick.UI;
using Xunit;

namespace App.Tests.UI.Widgets;

public sealed class TappableTests : IDisposable
{
    private static readonly ColorF Plain = new(0.2f, 0.3f, 0.4f, 1f);
    private static readonly ColorF Lit = new(1f, 0.9f, 0f, 1f);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the device that was
    /// current before the recorder replaced it.
    /// </summary>
    private readonly IDeviceServices _savedDevice = Device.Current;
    private readonly RecordingDevice _device = new();
    private readonly List<string> _log = [];
    /// <summary>
    /// Not readonly, because one test replaces it with a host that has no camera.
    /// </summary>
    private HeadlessHost _host = new();

    public TappableTests()
    {
        Device.Current = _device;
        Log.MessageLogged += OnLog;
    }

    /// <summary>
    /// Forgetting the gate matters as much as restoring the device: a pass left over from one link
    /// test would open the link that another test expects to stay closed.
    /// </summary>
    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Device.Current = _savedDevice;
        QW_AdultGate.Forget();
    }

    /// <summary>
    /// The level comes first in each entry, so tests can match on beginnings such as "Error No
    /// camera".
    /// </summary>
    private void OnLog(LogLevel level, string message) => _log.Add(level + " " + message);

    private sealed class Receiver : Component, IMessageReceiver
    {
        public List<string> Got { get; } = [];

        /// <summary>
        /// Records the message before judging it, so a wrong name would show up in Got as well.
        /// Only "Play" is reported as handled.
        /// </summary>
        public bool ReceiveMessage(string message, object? argument)
        {
            Got.Add(message);
            return message == "Play";
        }
    }

    /// <summary>
    /// The receiver is a separate object, so a message arrives only if the quad sends it to its
    /// target. The box is 100 wide and high: at (200, 200) it spans 150 to 250 on both axes.
    /// </summary>
    private (ClickableQuadButton Quad, Receiver Receiver, SpriteRenderer Renderer) Quad(Vector2 at, int order = 0)
    {
        Receiver receiver = _host.World.CreateObject("receiver").AddComponent<Receiver>();
        SceneObject o = _host.World.CreateObject("quad");
        o.LocalPosition = new Vector3(at, 0);
        SpriteRenderer r = o.AddComponent<SpriteRenderer>();
        r.Color = Plain;
        r.SortingOrder = order;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(100, 100);
        ClickableQuadButton q = o.AddComponent<ClickableQuadButton>();
        q.messageName = "Play";
        q.target = receiver.Owner;
        q.hiliteMaterial = new QuadMaterial(null, Lit);
        _host.Step();
        return (q, receiver, r);
    }

    [Fact]
    public void A_quad_lights_only_while_the_pointer_is_over_it_and_a_press_there_sends_its_message()
    {
        var (quad, receiver, renderer) = Quad(new(200, 200));
        int pressed = 0;
        quad.Pressed += _ => pressed++;

        _host.MoveTo(new(500, 500));
        Assert.Equal(Plain, renderer.Color);
        _host.MoveTo(new(220, 180));
        Assert.Equal(Lit, renderer.Color);
        Assert.Empty(receiver.Got);

        // The message is expected before the release, so it is the press that sends it. Holding
        // for three more frames and then letting go must add nothing.
        _host.PressAt(new(220, 180));
        Assert.Equal(["Play"], receiver.Got);
        _host.Step(3); // held: no second send
        _host.Release();
        Assert.Equal(["Play"], receiver.Got);
        Assert.Equal(1, pressed);

        _host.MoveTo(new(500, 500));
        Assert.Equal(Plain, renderer.Color);
        _host.PressAt(new(500, 500));
        Assert.Single(receiver.Got);
    }

    /// <summary>
    /// The cover wins by its sorting order, 5 against the quad's 0. It blocks both the highlight
    /// and the press although it has no click handler.
    /// </summary>
    [Fact]
    public void A_quad_under_a_collider_drawn_above_it_neither_lights_nor_takes_the_press()
    {
        var (_, receiver, renderer) = Quad(new(200, 200));
        SceneObject cover = _host.World.CreateObject("cover");
        cover.LocalPosition = new Vector3(200, 200, 0);
        cover.AddComponent<SpriteRenderer>().SortingOrder = 5;
        cover.AddComponent<BoxCollider2D>().Size = new Vector2(40, 40);

        _host.PressAt(new(200, 200));
        Assert.Empty(receiver.Got);
        Assert.Equal(Plain, renderer.Color);

        // Beside the cover the quad is on top again.
        _host.Release();
        // The cover is 40 wide and spans 180 to 220, so (240, 240) misses it but is still inside
        // the quad, which ends at 250.
        _host.PressAt(new(240, 240));
        Assert.Equal(["Play"], receiver.Got);
    }

    [Fact]
    public void A_new_touch_presses_on_its_first_frame_only()
    {
        var (_, receiver, renderer) = Quad(new(200, 200));
        // No primary press is made here, so the touch alone must light the quad and send the
        // message. ToScreen is needed because touches are given in screen coordinates.
        _host.Input.SetSecondTouch(_host.ToScreen(new(210, 210)));
        _host.Step();
        Assert.Equal(["Play"], receiver.Got);
        Assert.Equal(Lit, renderer.Color);
        _host.Step(3);
        Assert.Single(receiver.Got);
    }

    [Fact]
    public void Without_a_camera_the_widgets_log_no_camera_every_frame_and_never_light()
    {
        // The host must be replaced before Quad runs, since the helper builds its objects in
        // whatever world _host holds.
        _host = new HeadlessHost(createCamera: false);
        var (_, receiver, renderer) = Quad(new(200, 200));
        TextRenderer text = _host.World.CreateObject("link").AddComponent<TextRenderer>();
        text.Color = Plain;
        text.Text = "https://example.com";
        text.Owner.AddComponent<BoxCollider2D>();
        text.Owner.AddComponent<ClickableURL>();
        // Quad has already stepped a frame, so the log is emptied to keep that frame out of the
        // count below.
        _log.Clear();

        _host.Input.Press(new(200, 200));
        _host.Step(3);
        // Two widgets, the quad and the link, each log once in each of three frames: 2 * 3 = 6.
        Assert.Equal(6, _log.Count(l => l.StartsWith("Error No camera", StringComparison.Ordinal)));
        Assert.Equal(Plain, renderer.Color);
        Assert.Equal(Plain, text.Color);
        Assert.Empty(receiver.Got);
        Assert.Empty(_device.Calls);
    }

    /// <summary>
    /// The address and colour are set after the component is added but before the first step, so an
    /// empty address is already in place when the link first runs.
    /// </summary>
    private (ClickableURL Link, TextRenderer Text) Link(string text, string url)
    {
        SceneObject o = _host.World.CreateObject("link");
        o.LocalPosition = new Vector3(300, 300, 0);
        TextRenderer t = o.AddComponent<TextRenderer>();
        t.Text = text;
        t.Color = Plain;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(200, 50);
        ClickableURL link = o.AddComponent<ClickableURL>();
        link.url = url;
        link.hiliteColor = Lit;
        _host.Step();
        return (link, t);
    }

    /// <summary>
    /// The gate is passed beforehand, so the address alone decides. A missing scheme or a leading
    /// space is enough for a refusal, and a refused address is logged and never reaches the device.
    /// The link lights up under the pointer either way.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/help", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:help@example.com", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("www.example.com", false)]
    [InlineData(" https://example.com", false)]
    public void A_link_opens_only_web_and_mail_addresses(string url, bool opened)
    {
        QW_AdultGate.MarkPassed();
        var (_, text) = Link("Our website", url);
        _host.MoveTo(new(300, 300));
        Assert.Equal(Lit, text.Color);

        _host.PressAt(new(300, 300));
        Assert.Equal(opened ? ["OpenUrl " + url] : [], _device.Calls);
        Assert.Equal(opened, !_log.Any(l => l.Contains("refused to open", StringComparison.Ordinal)));

        _host.Release();
        _host.MoveTo(new(600, 600));
        Assert.Equal(Plain, text.Color);
    }

    [Fact]
    public void A_link_without_an_address_opens_its_own_text()
    {
        QW_AdultGate.MarkPassed();
        var (link, _) = Link("https://example.com/parents", "");
        // The text has replaced the empty address by the end of the first step, before any press.
        Assert.Equal("https://example.com/parents", link.url);
        _host.PressAt(new(300, 300));
        Assert.Equal(["OpenUrl https://example.com/parents"], _device.Calls);
    }

    /// <summary>
    /// Nothing marks the gate as passed here, so a valid web address is still not opened, and an
    /// error says so.
    /// </summary>
    [Fact]
    public void A_link_with_no_passed_gate_and_no_scene_to_ask_it_on_stays_closed()
    {
        Link("Our website", "https://example.com/help");
        _host.PressAt(new(300, 300));
        Assert.Empty(_device.Calls);
        Assert.Contains(_log, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("stays closed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_photo_frame_says_open_when_shown_and_hides_before_it_says_closed_when_tapped()
    {
        SceneObject o = _host.World.CreateObject("photo");
        o.LocalPosition = new Vector3(400, 400, 0);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(300, 300);
        // The object is inactive before the component is added, so the handler can be attached
        // before the first "Open" is raised.
        o.SetActive(false);
        PhotoHolder photo = o.AddComponent<PhotoHolder>();
        var events = new List<string>();
        // Notes whether the object is active at the moment of the event. "Closed hidden" therefore
        // proves that the frame was switched off before it reported closing.
        photo.OnChanged += (p, e) => events.Add(e + (p.Owner.ActiveSelf ? " shown" : " hidden"));

        o.SetActive(true);
        _host.Step();
        Assert.Equal(["Open shown"], events);

        _host.Tap(new(400, 400));
        Assert.Equal(["Open shown", "Closed hidden"], events);
        Assert.False(o.ActiveSelf);

        // Showing the frame again reports "Open" at once, without a step in between.
        o.SetActive(true);
        Assert.Equal(["Open shown", "Closed hidden", "Open shown"], events);

        // Once destroyed nobody hears from it.
        o.Destroy();
        // The frame is destroyed while shown, and the count staying at 3 means that this raises no
        // "Closed".
        _host.Step();
        Assert.Equal(3, events.Count);
    }
}
