using System.Text;
using Desktop.Tests.Tour;
using Engine.Imaging;
using Engine.Mathematics;
using Xunit;
using Xunit.Abstractions;
using static Desktop.Tests.Window.WindowDriver;

namespace Desktop.Tests.Window;

/// <summary>
/// The profile scenes in the real window, driven with real clicks and key presses, and the skinned two-bone strip of the
/// test scene bending as its lower bone moves. The window is 600 × 800, the design screen at 0.78125.
/// </summary>
[Collection("Window")]
public sealed class ProfileWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 600, Height = 800;
    private static readonly Color32 _testBackground = new(245, 235, 210, 255);
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-profiles-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public void A_child_names_a_profile_with_key_presses_and_picks_an_avatar_with_clicks()
    {
        string data = Path.Combine(_folder, "data");
        using OutsideApp app = OutsideApp.Start(data, null, _folder, output, null, Width + "x" + Height, "--scene", "ProfileSelection");
        string profile1 = Path.Combine(data, "userprofile1.xml");
        Expect("the selection's slots", () => File.Exists(Path.Combine(data, "userprofile3.xml")), () => app.Tail());

        // The first slot is empty: it leads to naming. Typing capitalises the first letter; backspace takes the extra "e".
        app.Tap(384, 680, "ProfileNaming");
        foreach (string key in new[] { "z", "o", "e", "e", "BackSpace" })
        {
            app.KeyAndWatch(key);
        }

        int before = app.Output.Length;
        app.Key("Return");
        app.ExpectLog("> ProfilePicture<", "the avatar carousel after Return", before);

        // Once the carousel has slid up and scrolled in from the left and come to rest, the third avatar stands 10 + 68 + 2 × 146 units in.
        app.Settled();
        app.ClickAndWatch(10 + 68 + (2 * 146), 156);
        app.Settled();
        app.Click(610, 560);

        Expect("the name and avatar saved", () => Stored(profile1).Contains("avatarId='profile_3'", StringComparison.Ordinal), () => Stored(profile1) + "\n" + app.Tail());
        output.WriteLine(Stored(profile1));
        Assert.Contains("name='Zoe'", Stored(profile1), StringComparison.Ordinal);
        Assert.False(app.HasExited);
    }

    [WindowFact]
    public void The_skinned_strip_bends_as_its_lower_bone_comes_forward()
    {
        (Edge Top, Edge Foot) early = Strip(Shot(3));
        (Edge Top, Edge Foot) later = Strip(Shot(45));
        output.WriteLine("early " + early + ", later " + later);

        // The upper bone stays: the top edge is where it was. The lower bone comes forward: the foot slants up and right.
        Assert.InRange(later.Top.Y - early.Top.Y, -2, 2);
        Assert.InRange(later.Top.Centre - early.Top.Centre, -3, 3);
        Assert.True(later.Foot.Y > early.Foot.Y + 15, "the foot did not rise: " + early.Foot + " then " + later.Foot);
        Assert.True(later.Foot.Centre > early.Foot.Centre + 20, "the foot did not slide right: " + early.Foot + " then " + later.Foot);
    }

    // The profile file is UTF-16 little-endian without a byte-order mark.
    private static string Stored(string file) => File.Exists(file) ? Encoding.Unicode.GetString(File.ReadAllBytes(file)) : "";

    private PixelImage Shot(int frames)
    {
        string shot = Path.Combine(_folder, "strip" + frames + ".png");
        using (DesktopProgram program = DesktopProgram.Start(Path.Combine(_folder, "data"), "--window", Width + "x" + Height, "--demo", "bindpose", "--frames", Num(frames), "--screenshot", shot))
        {
            Assert.True(program.WaitForExit(TimeSpan.FromSeconds(WindowDriver.Patience)), "the program did not finish: " + program.Output);
            Assert.Equal(0, program.ExitCode);
        }

        PixelImage? image = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(image);
        return image!;
    }

    // The strip's highest and lowest rows of drawn pixels (rows from the bottom of the window) and their middles.
    private static (Edge Top, Edge Foot) Strip(PixelImage image)
    {
        Edge? top = null, foot = null;
        for (int y = 0; y < image.Height; y++)
        {
            int min = int.MaxValue, max = -1;
            for (int x = 0; x < image.Width; x++)
            {
                Color32 c = image.Pixels[x + (y * image.Width)];
                if (Math.Abs(c.R - _testBackground.R) + Math.Abs(c.G - _testBackground.G) + Math.Abs(c.B - _testBackground.B) > 60)
                {
                    min = Math.Min(min, x);
                    max = Math.Max(max, x);
                }
            }

            if (max >= 0)
            {
                var edge = new Edge(y, (min + max) / 2);
                foot ??= edge;
                top = edge;
            }
        }

        Assert.True(top is not null && foot is not null, "no strip drawn");
        return (top!, foot!);
    }

    private sealed record Edge(int Y, int Centre);
}
