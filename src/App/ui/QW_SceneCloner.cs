using Engine.Collision;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Quillwick.UI;

/// <summary>A component that knows how to copy itself onto another object (the cloner calls it for types it does not know).</summary>
public interface IQW_CloneableComponent
{
    /// <summary>Adds a copy of this component, with its settings, to <paramref name="target"/>.</summary>
    void CloneOnto(SceneObject target);
}

/// <summary>
/// Copies an object tree that serves as a template inside a scene (a page, a pip, a tile): names, tags, layers, active
/// flags, local transforms, and the components it knows (sprite renderers, UI images and texts, layout rectangles, grid
/// layouts, box colliders) or that implement <see cref="IQW_CloneableComponent"/>. Other components are left out.
/// </summary>
public static class QW_SceneCloner
{
    /// <summary>A copy of <paramref name="source"/> under <paramref name="parent"/> (or at the top level), with the same local transform.</summary>
    public static SceneObject Clone(SceneObject source, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.World.Build(() =>
        {
            SceneObject copy = CopyTree(source);
            if (parent is not null)
            {
                copy.SetParent(parent);
            }

            return copy;
        });
    }

    private static SceneObject CopyTree(SceneObject source)
    {
        SceneObject copy = source.World.CreateObject(source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.LocalPosition = source.LocalPosition;
        copy.LocalScale = source.LocalScale;
        copy.LocalRotation = source.LocalRotation;
        copy.SetActive(source.ActiveSelf);
        foreach (Component c in source.Components)
        {
            CopyComponent(c, copy);
        }

        foreach (SceneObject child in source.Children)
        {
            CopyTree(child).SetParent(copy);
        }

        return copy;
    }

    private static void CopyComponent(Component c, SceneObject target)
    {
        switch (c)
        {
            case SpriteRenderer s:
                SpriteRenderer sr = target.AddComponent<SpriteRenderer>();
                sr.Sprite = s.Sprite;
                sr.FlipX = s.FlipX;
                sr.FlipY = s.FlipY;
                CopyRenderer(s, sr);
                break;
            case UIImage i:
                UIImage ui = target.AddComponent<UIImage>();
                ui.Sprite = i.Sprite;
                ui.PreserveAspect = i.PreserveAspect;
                CopyRenderer(i, ui);
                break;
            case UIText t:
                UIText ut = target.AddComponent<UIText>();
                ut.Text = t.Text;
                ut.FontSize = t.FontSize;
                ut.Alignment = t.Alignment;
                ut.Anchor = t.Anchor;
                ut.BestFit = t.BestFit;
                ut.MinFontSize = t.MinFontSize;
                CopyRenderer(t, ut);
                break;
            case LayoutRect r:
                LayoutRect lr = target.AddComponent<LayoutRect>();
                lr.AnchorMin = r.AnchorMin;
                lr.AnchorMax = r.AnchorMax;
                lr.Pivot = r.Pivot;
                lr.SizeDelta = r.SizeDelta;
                lr.AnchoredPosition = r.AnchoredPosition;
                break;
            case GridLayout g:
                GridLayout gl = target.AddComponent<GridLayout>();
                gl.CellSize = g.CellSize;
                gl.Spacing = g.Spacing;
                gl.PaddingTopLeft = g.PaddingTopLeft;
                gl.PaddingBottomRight = g.PaddingBottomRight;
                gl.Axis = g.Axis;
                gl.Count = g.Count;
                gl.FitContent = g.FitContent;
                break;
            case BoxCollider2D b:
                BoxCollider2D bc = target.AddComponent<BoxCollider2D>();
                bc.Size = b.Size;
                bc.Offset = b.Offset;
                bc.Enabled = b.Enabled;
                break;
            case IQW_CloneableComponent k:
                k.CloneOnto(target);
                break;
        }
    }

    private static void CopyRenderer(Renderer from, Renderer to)
    {
        to.Color = from.Color;
        to.SortingLayer = from.SortingLayer;
        to.SortingOrder = from.SortingOrder;
        to.Visible = from.Visible;
        to.Enabled = from.Enabled;
    }
}
