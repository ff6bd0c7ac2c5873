using System.Globalization;
using System.Text;
using Engine.Device;
using Engine.IO;
using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.Debug;

/// <summary>Writes a report of device and platform facts into the text on its own object at start, at half the text's size.</summary>
public class DebugInfo : Component
{
    /// <summary>The report: one "label: value" line per fact, ending with "-".</summary>
    public static string BuildReport()
    {
        IDeviceServices d = Device.Current;
        var sb = new StringBuilder();
        void Line(string label, object value) => sb.Append(label).Append(": ").Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');
        Line("Device model", d.DeviceModel);
        Line("Device name", Environment.MachineName);
        Line("Device type", "Desktop");
        Line("Graphics device id", 0);
        Line("Graphics device name", GraphicsDevice.Current.GetType().Name);
        Line("Graphics device vendor", "");
        Line("Graphics device vendor id", 0);
        Line("Graphics device version", "");
        Line("Graphics memory size", d.GraphicsMemoryMB);
        Line("Graphics pixel fill rate", -1);
        Line("Graphics shader level", 0);
        Line("Operating system", Environment.OSVersion);
        Line("Processor count", d.ProcessorCount);
        Line("Processor type", System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture);
        sb.Append("Supports:\n");
        sb.Append("render targets 1, 3D textures False, accelerometer False, compute shaders False\n");
        sb.Append("gyroscope False, image effects True, instancing False, render textures True\n");
        sb.Append("non-power-of-two textures True, shadows False, stencil False, vibration False\n");
        Line("System memory size", GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        Line("Editor", false);
        Line("Platform", Environment.OSVersion.Platform);
        Line("Engine version", typeof(World).Assembly.GetName().Version?.ToString() ?? "");
        Line("Data path", Storage.PackageFolder);
        sb.Append("Persistent data path:\n").Append(Storage.DataFolder).Append('\n');
        sb.Append('-');
        return sb.ToString();
    }

    /// <summary>Fills the text on its object; without one it does nothing.</summary>
    protected override void OnStarted()
    {
        if (GetComponent<TextRenderer>() is not { } text)
        {
            return;
        }

        text.FontSize *= 0.5f;
        text.Text = BuildReport();
    }
}
