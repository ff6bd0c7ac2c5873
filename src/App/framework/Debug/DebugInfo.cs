using System.Globalization;
using System.Text;
using Engine.Device;
using Engine.IO;
using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.Debug;

/// <summary>Writes a report of the device's facts (those its graphics driver tells included) into the text on its own object at start, at half the text's size.</summary>
public class DebugInfo : Component
{
    /// <summary>The report: one "label: value" line per fact, ending with "-".</summary>
    public static string BuildReport()
    {
        IDeviceServices d = Device.Current;
        GraphicsFacts g = d.Graphics ?? new GraphicsFacts { Renderer = GraphicsDevice.Current.GetType().Name };
        var sb = new StringBuilder();
        void Line(string label, object value) => sb.Append(label).Append(": ").Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');
        Line("Device model", d.DeviceModel);
        Line("Device name", Environment.MachineName);
        Line("Device type", "Desktop");

        // The driver names no numeric ids and no fill rate: those lines say so.
        Line("Graphics device id", "unknown");
        Line("Graphics device name", g.Renderer);
        Line("Graphics device vendor", g.Vendor);
        Line("Graphics device vendor id", "unknown");
        Line("Graphics device version", g.Version);
        Line("Graphics memory size", d.GraphicsMemoryMB);
        Line("Graphics pixel fill rate", "unknown");
        Line("Graphics shader level", g.ShaderLevel);
        Line("Operating system", System.Runtime.InteropServices.RuntimeInformation.OSDescription);
        Line("Processor count", d.ProcessorCount);
        Line("Processor type", System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture);
        bool shaders = g.ShaderLevel >= 30;
        sb.Append("Supports:\n");
        sb.Append("render targets 1, 3D textures ").Append(shaders).Append(", accelerometer False, compute shaders ").Append(g.ShaderLevel >= 43).Append('\n');
        sb.Append("gyroscope False, image effects True, instancing ").Append(shaders).Append(", render textures True\n");
        sb.Append("non-power-of-two textures True, shadows False, stencil False, vibration False\n");
        if (g.MaxTextureSize > 0)
        {
            Line("Largest texture", g.MaxTextureSize);
        }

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
