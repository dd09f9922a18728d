using System.Numerics;

namespace Haulmere.Engine;

/// <summary>A rectangle in canvas units, origin top-left, y down.</summary>
public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float w, float h) { this.x = x; this.y = y; width = w; height = h; }
    public float xMin => x; public float yMin => y; public float xMax => x + width; public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public override string ToString() => $"({x:0.#}, {y:0.#}, {width:0.#} x {height:0.#})";
}

/// <summary>
/// Layout of a UI object inside its parent's rectangle, in the 1920x1080 reference canvas. Anchors and pivot are fractions of
/// the parent (0,0 top-left, 1,1 bottom-right); <see cref="anchoredPosition"/> moves the pivot from the anchor point (y down).
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Fills the parent completely.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero; sizeDelta = new(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchored at one point of the parent (e.g. (1,0) = top-right) with the same pivot, offset and size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = offset; sizeDelta = size;
        return this;
    }

    /// <summary>This object's rectangle in canvas units, with local scale applied around the pivot.</summary>
    public Rect rect => ComputeRect();

    internal Rect ComputeRect()
    {
        Rect parentRect;
        if (parentT is RectTransform prt) parentRect = prt.ComputeRect();
        else
        {
            var canvas = gameObject.GetComponent<Canvas>();
            var size = canvas != null ? canvas.CanvasSize : UISystem.CanvasSizeFor(Screen.width, Screen.height);
            return new Rect(0, 0, size.X, size.Y);
        }
        float ax0 = parentRect.x + anchorMin.X * parentRect.width, ax1 = parentRect.x + anchorMax.X * parentRect.width;
        float ay0 = parentRect.y + anchorMin.Y * parentRect.height, ay1 = parentRect.y + anchorMax.Y * parentRect.height;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X, py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        var s = localScale;
        w *= s.X; h *= s.Y;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>Rotation about the pivot in degrees (from the local rotation's z), for arrows and dials.</summary>
    public float zRotation => localEulerAngles.Z;
}
