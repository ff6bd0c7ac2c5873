using System.Numerics;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.Debug;

/// <summary>Lays copies of text templates side by side under its object at start, each after the previous text's width and a padding.</summary>
public class TestAlignedTemplateArray : Component
{
    /// <summary>Resource paths of the text templates, in order.</summary>
    public string[]? textTemplates;

    /// <summary>World position of the first text.</summary>
    public Vector3 startPos;

    /// <summary>Added after each text's width.</summary>
    public Vector3 paddingBetweenTexts;

    /// <summary>Instantiates every template in order; with none given it logs an error and does nothing.</summary>
    protected override void OnStarted()
    {
        if (textTemplates is null || textTemplates.Length == 0)
        {
            Log.Error("TestAlignedTemplateArray: the template array must be filled in before the scene starts");
            return;
        }

        Vector3 p = startPos;
        foreach (string path in textTemplates)
        {
            SceneObject? copy = World.Instantiate(path, Owner);
            if (copy is null)
            {
                continue;
            }

            TextRenderer? text = copy.GetComponentInChildren<TextRenderer>();
            SceneObject placed = text?.Owner ?? copy;
            placed.Position = p;
            float width = text is null ? 0f : text.Bounds.Width;
            p += new Vector3(width, 0, 0) + paddingBetweenTexts;
        }
    }
}
