using System.Globalization;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Raylib;
using Quillwick.Desktop.TestScene;

namespace Quillwick.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Log.WriteToConsole = true;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (!HostOptions.TryParse(args, out HostOptions options, out string error, TestSceneSetup.Options))
        {
            Console.Error.WriteLine("quillwick: " + error);
            Console.Error.WriteLine(HostOptions.Usage("quillwick", TestSceneSetup.Usage));
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage("quillwick", TestSceneSetup.Usage));
            return 0;
        }

        // The app's start-up takes the test scene's place here.
        IGameSetup setup = new TestSceneSetup();
        return DesktopHost.Run(setup, options);
    }
}
