using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Keeps the showroom's turntable in the part of the window the menus leave free (right of their panels, between the top
/// bar and the bottom row of buttons), at any window shape: the camera keeps its angle, slides sideways until the
/// turntable (its rim, from the floor to a truck's roof) is centred across the free part, and draws back only when that
/// part is too small to hold it (a narrow or tall window).
/// </summary>
public class ShowroomFraming : Behaviour
{
    /// <summary>The turntable's centre, at the trucks' middle height.</summary>
    public Vector3 target;
    /// <summary>The rim that must stay in view: it holds the longest truck.</summary>
    public float radius = 5f;
    /// <summary>How far below and above <see cref="target"/> the view must reach: the floor and a truck's roof.</summary>
    public float below = 1.6f, above = 1.9f;
    /// <summary>Where the free part begins, in canvas units from the left: right of the menus' panels.</summary>
    public float freeLeft = 800f;
    /// <summary>Canvas units kept clear at the top (the bar of chips) and at the bottom (the row of round buttons, the garage's buttons).</summary>
    public float freeTop = 130f, freeBelow = 250f;
    /// <summary>Canvas units kept clear at the right edge.</summary>
    public float margin = 24f;
    /// <summary>The menus' canvas, whose units <see cref="freeLeft"/> counts in (it follows the player's UI size); none: the window's.</summary>
    public Canvas canvas;

    Camera cam;
    Vector3 placed;      // the target in the camera's frame where the scene placed it
    int lastW, lastH;
    float lastCanvasWidth;

    public override void Awake()
    {
        cam = GetComponent<Camera>();
        placed = transform.InverseTransformPoint(target);
    }

    public override void OnEnable() => lastW = lastH = 0;

    public override void LateUpdate()
    {
        float canvasWidth = CanvasWidth(Screen.width, Screen.height);
        if (cam == null || (Screen.width == lastW && Screen.height == lastH && canvasWidth == lastCanvasWidth)) return;
        lastW = Screen.width; lastH = Screen.height; lastCanvasWidth = canvasWidth;
        transform.position = PlaceFor(Screen.width, Screen.height);
    }

    float CanvasWidth(int width, int height) =>
        canvas != null && canvas.isActiveAndEnabled && width == Screen.width && height == Screen.height ? canvas.CanvasSize.X : UISystem.CanvasSizeFor(width, height).X;

    /// <summary>Where the camera stands for a window of this size (it keeps its rotation).</summary>
    public Vector3 PlaceFor(int width, int height)
    {
        float aspect = (float)Math.Max(1, width) / Math.Max(1, height);
        float f = 1f / MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2f);
        float canvasWidth = CanvasWidth(width, height), canvasHeight = canvasWidth * height / Math.Max(1, width);
        // The free part in normalised window coordinates (-1 .. 1, y up).
        float left = 2f * Math.Clamp(freeLeft / canvasWidth, 0f, 0.8f) - 1f, right = 1f - 2f * margin / canvasWidth;
        float top = 1f - 2f * freeTop / canvasHeight, bottom = 2f * freeBelow / canvasHeight - 1f;
        var rotation = transform.rotation;
        var inverse = Quaternion.Inverse(rotation);
        var points = new Vector3[32];
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8;
            var rim = new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a));
            points[2 * i] = Vector3.Transform(rim - new Vector3(0, below, 0), inverse);
            points[2 * i + 1] = Vector3.Transform(rim + new Vector3(0, above, 0), inverse);
        }

        // The target's place in the camera frame: start where the scene put it, then slide and draw back until the
        // projected turntable is centred across the free part and fits it (projection is not linear: a few rounds).
        var local = placed;
        for (int round = 0; round < 12; round++)
        {
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            foreach (var p in points)
            {
                var q = local + p;
                float z = MathF.Max(q.Z, 0.1f);
                float nx = q.X * f / (aspect * z), ny = q.Y * f / z;
                x0 = MathF.Min(x0, nx); x1 = MathF.Max(x1, nx); y0 = MathF.Min(y0, ny); y1 = MathF.Max(y1, ny);
            }
            float grow = MathF.Max(1f, MathF.Max((x1 - x0) / (right - left), (y1 - y0) / (top - bottom)));
            float shiftX = (left + right) / 2f - (x0 + x1) / 2f;
            // Vertically it stays where it was placed unless that pushes it past the top or bottom.
            float shiftY = y1 > top ? top - y1 : y0 < bottom ? bottom - y0 : 0f;
            if (grow <= 1.001f && MathF.Abs(shiftX) < 1e-3f && MathF.Abs(shiftY) < 1e-3f) break;
            float depth = local.Z * grow;
            local = new Vector3(local.X * grow + shiftX * aspect * depth / f, local.Y * grow + shiftY * depth / f, depth);
        }
        return target - Vector3.Transform(local, rotation);
    }
}
