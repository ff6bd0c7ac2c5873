/*
 * Switches the colouring scene between drawing and its end view by moving the one live page object
 * between two parents instead of making a copy. EndReadyToShow saves first, and only a successful
 * save sets STATE_END and starts WaitForImageCapture, which swaps the visible objects and puts the
 * page in the frame. ShowGame reverses this, using _endPictureObject, which the coroutine sets, to
 * find the page it has to put back.
 */
using System.Collections;
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick.Colouring.Menus;

namespace Quillwick.Colouring;

/// <summary>The end view: the saved picture moved into its frame, and back to colouring.</summary>
public partial class ColouringScene
{
    private void ShowGame()
    {
        _gState = STATE_GAME;
        Owner.FindChild("Game")?.SetActive(true);
        Owner.FindChild("End")?.SetActive(false);
        Owner.FindChild("ColourMenuBtn")?.SetActive(true);
        _recentColours?.Owner.SetActive(true);
        _colouringBottomMenu?.SetState(ColouringBottomMenu.STATE_GAME);
        // Null here means no page is in the frame, as when the scene has not yet shown its end
        // view. The reference is cleared only once the page is back under the drag area.
        if (_endPictureObject is not null && _colourController?.Owner.Find("ZoomArea/DragableArea") is { } drag)
        {
            _endPictureObject.SetParent(drag);
            _endPictureObject.LocalScale = Vector3.One;
            _endPictureObject.LocalPosition = Vector3.Zero;
            ClipPage(_endPictureObject, ColouringSceneTemplates.PageBounds);
            _endPictureObject = null;
        }

        _colourController?.ColouringArea?.ClearUnusedObjects();
        GC.Collect();
    }

    private void EndReadyToShow()
    {
        // Saving comes before any state change, so a failed save leaves _gState as it was and the
        // page under its colouring parent.
        if (!SaveDrawing())
        {
            SaveFailed();
            return;
        }

        _gState = STATE_END;
        ShowLoader(false);
        StartTask(WaitForImageCapture());
    }

    private IEnumerator WaitForImageCapture()
    {
        yield return WaitForEndOfFrame.Instance;
        Owner.FindChild("Game")?.SetActive(false);
        Owner.FindChild("End")?.SetActive(true);
        Owner.FindChild("ColourMenuBtn")?.SetActive(false);
        _recentColours?.Owner.SetActive(false);
        _colouringBottomMenu?.SetState(ColouringBottomMenu.STATE_END);
        if (_colourController?.Owner.Find(PAGE_PATH) is { } page && Owner.Find("End/PictureHolder/Picture") is { } holder)
        {
            page.SetParent(holder);
            page.LocalScale = Vector3.One;
            page.LocalPosition = Vector3.Zero;
            foreach (SceneObject o in page.SelfAndDescendants())
            {
                if (o.GetComponent<SpriteRenderer>() is { } r)
                {
                    r.Enabled = true;
                }
            }

            ClipPage(page, null);

            // The picture is shown at a size that fits the end view's frame, whatever the page's size and art set.
            float scale = END_PICTURE_SCALE;
            // An unloaded page or a zero side would give no usable ratio, so END_PICTURE_SCALE
            // stays in force.
            if (_colourController?.ColouringArea is { IsLoaded: true } area && area.GetWidth() > 0f && area.GetHeight() > 0f)
            {
                // The smaller ratio keeps both sides inside the frame: a 1200 by 1000 page in a
                // 600 by 400 frame gives 0.5 and 0.4, so 0.4 shows it at 480 by 400.
                scale = MathF.Min(END_PICTURE_SIZE.X / area.GetWidth(), END_PICTURE_SIZE.Y / area.GetHeight());
            }

            // The scale goes on the holder while the page stays at one.
            holder.LocalScale = new Vector3(scale, scale, holder.LocalScale.Z);
            _endPictureObject = page;
        }

        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        GC.Collect();
    }

    // The page is clipped to its rectangle while colouring, and shown whole in the end view.
    private static void ClipPage(SceneObject page, Rect? clip)
    {
        foreach (SceneObject o in page.SelfAndDescendants())
        {
            if (o.GetComponent<SpriteRenderer>() is { } r)
            {
                r.ClipRect = clip;
            }
        }
    }
}
