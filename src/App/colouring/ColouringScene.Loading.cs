/*
 * Finishes loading a page and restores its recent colours. Init sets the first palette colour, has
 * the controller load the page, then starts the coroutine that reads the saved XML. The picture
 * callback and that read finish in no fixed order, so neither may depend on the other.
 */
using System.Collections;
using System.Xml;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Time;
using Engine.Xml;
using Quillwick.Utils;

namespace Quillwick.Colouring;

/// <summary>Loading: the page's saved drawing data, the first colour, and what follows once the page is in.</summary>
public partial class ColouringScene
{
    private void HandlePictureLoaded()
    {
        _penMenu?.InitPen();
        ShowLoader(false);
        if (_displayHelp)
        {
            ShowHelp();
        }
    }

    // Reads the saved recent colours; a short, truncated or unparsable file restores nothing.
    private IEnumerator LoadDrawingDataXML(string path)
    {
        // Reads off the main thread so frames keep running; a caught I/O or access error becomes
        // null, which the length check below turns away.
        Task<string?> read = Task.Run(() =>
        {
            try
            {
                return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("----> ERROR: " + e.Message);
                return null;
            }
        });
        yield return new WaitUntil(() => read.IsCompleted);
        string? text = read.Result;
        if (text is null || text.Length <= 16)
        {
            Log.Warn("----> ERROR: drawing data missing or too short: " + path);
            yield break;
        }

        if (text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        XmlDocument? doc = SafeXml.Parse(text, "drawing data");
        if (doc is null)
        {
            Log.Warn("----> ERROR: drawing data unreadable; the saved colours are not restored: " + path);
            yield break;
        }

        _drawingDataXML = doc;
        // Value is null when the first child is an element, so only plain text inside the node is
        // restored.
        if (SafeXml.SelectNode(doc, "drawing/colours")?.FirstChild?.Value is { } colours && !_resetDrawing)
        {
            _recentColours?.FromXMLString(colours);
        }
    }

    /// <summary>
    /// Takes the text before the first comma, trimmed: "FF8800, 00FF00" gives "FF8800".
    /// </summary>
    private Color32 FirstPaletteColour()
    {
        XmlNode? first = QW_Globals.CONFIG_XML?.GetNodeList("config/palettes/palette").FirstOrDefault();
        string text = first?.SelectSingleNode("colours")?.InnerText.Split(',')[0].Trim() ?? "";
        Color32 c = Color32.FromColor(QW_Utils.HexToColourOr(text, ColorF.Black));
        // Forces full opacity, whatever alpha the parsed colour carries.
        return new Color32(c.R, c.G, c.B, 255);
    }
}
