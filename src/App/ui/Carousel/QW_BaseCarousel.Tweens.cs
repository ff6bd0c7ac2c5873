using System.Numerics;
using Engine.Rendering;

namespace Quillwick.UI;

// The carousel's positions and eased scrolls of the content layer.
public partial class QW_BaseCarousel
{
    /// <summary>The content layer's position for a position code; its y and z are kept, unknown codes keep its x too.</summary>
    public Vector3 GetPosition(int code)
    {
        Vector3 c = _contentLayer ? _contentLayer!.Position : Vector3.Zero;
        float x = code switch
        {
            POSITION_LEFT => bounds.X,
            POSITION_RIGHT or POSITION_OFF_LEFT => bounds.XMax - _carouselMax,
            POSITION_CENTER => Owner.Position.X - _itemWidth,
            POSITION_OFF_RIGHT => bounds.XMax,
            _ => c.X,
        };
        return new Vector3(x, c.Y, c.Z);
    }

    /// <summary>Puts the content layer at the position of the code at once.</summary>
    public void PlaceAtPoint(int code) => PlaceContent(GetPosition(code));

    /// <summary>Puts the content layer at x at once, keeping its y and z.</summary>
    public void PlaceAtXPos(float x)
    {
        if (_contentLayer)
        {
            Vector3 c = _contentLayer!.Position;
            PlaceContent(new Vector3(x, c.Y, c.Z));
        }
    }

    /// <summary>Eases the content layer from where it stands to pos over time seconds; only a scrollable strip moves.</summary>
    public void ScrollToPoint(Vector3 pos, float time)
    {
        if (!_scrollable || !_contentLayer)
        {
            _movingToPoint = false;
            return;
        }

        BeginScroll(_contentLayer!.Position, pos, time);
    }

    /// <summary>Eases the content layer to the position of the code over time seconds; only a scrollable strip moves.</summary>
    public void ScrollToPoint(int code, float time) => ScrollToPoint(GetPosition(code), time);

    /// <summary>Puts the content layer at the position of spos and eases it to that of epos; only a scrollable strip moves.</summary>
    public void ScrollFromTo(int spos, int epos, float time)
    {
        if (!_scrollable || !_contentLayer)
        {
            _movingToPoint = false;
            return;
        }

        _contentLayer!.Position = GetPosition(spos);
        ScrollToPoint(GetPosition(epos), time);
    }

    /// <summary>
    /// The entry slide: from well off the left (left or centre codes) or the rectangle's right edge (right code) to the
    /// code's position, or to the centred strip when it is not scrollable; other codes reuse the last start point.
    /// </summary>
    public void ScrollOn(int epos, float time)
    {
        if (!_contentLayer)
        {
            return;
        }

        Vector3 c = _contentLayer!.Position;
        Vector3 start = epos switch
        {
            POSITION_LEFT or POSITION_CENTER => new Vector3(-(_carouselMax + _carouselWidth), c.Y, c.Z),
            POSITION_RIGHT => new Vector3(bounds.XMax, c.Y, c.Z),
            _ => _startPos,
        };
        Vector3 end = _scrollable ? GetPosition(epos) : new Vector3(bounds.Center.X - (_carouselWidth / 2f), c.Y, c.Z);
        _contentLayer.Position = start;
        BeginScroll(start, end, time);
    }

    private void PlaceContent(Vector3 at)
    {
        if (!_contentLayer)
        {
            return;
        }

        _contentLayer!.Position = at;
        _targetPos = at;
        CarouselMove();
    }

    private void BeginScroll(Vector3 from, Vector3 to, float time)
    {
        _startPos = from;
        _endPos = to;
        _startTime = Now;
        _endTime = time;
        _movingToPoint = true;
    }

    // One step of the quadratic ease in and out; false once the end point is reached.
    private bool DoScrolling()
    {
        float now = Now;
        float t = (now - _startTime) / (_endTime * 0.5f);
        float dx = (_endPos.X - _startPos.X) * 0.5f, dy = (_endPos.Y - _startPos.Y) * 0.5f;
        float x, y;
        if (t < 1f)
        {
            x = _startPos.X + (dx * t * t);
            y = _startPos.Y + (dy * t * t);
        }
        else
        {
            float u = t - 1f;
            float k = (u * (u - 2f)) - 1f;
            x = _startPos.X - (dx * k);
            y = _startPos.Y - (dy * k);
        }

        x = float.IsFinite(x) ? x : 0f;
        y = float.IsFinite(y) ? y : 0f;
        _contentLayer!.Position = new Vector3(x, y, _contentLayer.Position.Z);
        if (now < _startTime + _endTime)
        {
            return true;
        }

        _contentLayer.Position = _endPos;
        CarouselMove();
        if (snapToClosestCentralItem)
        {
            BeginScrollToCentralItem();
        }

        return false;
    }
}
