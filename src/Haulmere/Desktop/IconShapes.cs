/*
 * Turns an icon name into pixels: the name picks a drawing routine from a table, the routine
 * paints filled shapes onto an IconPainter, and the painter averages them down to RGBA bytes. The
 * routines keep no state of their own; what they share is the painter handed to them, with its
 * canvas and current grey level. Order inside a routine matters, because a cut-out removes only
 * what is already painted. Routines can be nested, as the selected variants do by drawing a plain
 * icon first and a badge over it.
 */
using System.Numerics;

namespace Haulmere.Desktop;

/// <summary>
/// The game's icons as shapes (white and light greys, so a tint colours them). Each differs in outline, not only
/// in colour. Coordinates are 0..1 across the icon, y down.
/// </summary>
public static class IconShapes
{
    /// <summary>
    /// Keys are matched case-sensitively, and a key written twice here would silently replace the
    /// earlier entry. In "apps", i % 2 picks the column and the integer division i / 2 the row, so
    /// i = 3 starts at (0.54, 0.54).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<IconPainter>> All = new Dictionary<string, Action<IconPainter>>
    {
        ["star"] = p => p.Polygon(IconPainter.StarPoints(0.5f, 0.54f, 0.46f, 0.19f)),
        ["lock"] = Lock,
        ["tick"] = p => p.Polyline(0.14f, new(0.16f, 0.52f), new(0.40f, 0.76f), new(0.85f, 0.26f)),
        ["cross"] = p => { p.Line(0.2f, 0.2f, 0.8f, 0.8f, 0.15f); p.Line(0.8f, 0.2f, 0.2f, 0.8f, 0.15f); },
        ["arrow"] = p => { p.RoundedRect(0.1f, 0.41f, 0.5f, 0.18f, 0.04f); p.Polygon(new(0.5f, 0.16f), new(0.92f, 0.5f), new(0.5f, 0.84f)); },
        ["coin"] = Coin,
        ["gear"] = Gear,
        ["camera"] = Camera,
        ["horn"] = Horn,
        ["pause"] = p => { p.RoundedRect(0.22f, 0.16f, 0.2f, 0.68f, 0.05f); p.RoundedRect(0.58f, 0.16f, 0.2f, 0.68f, 0.05f); },
        ["play"] = p => p.Polygon(new(0.26f, 0.14f), new(0.86f, 0.5f), new(0.26f, 0.86f)),
        ["steering_wheel"] = SteeringWheel,
        ["tilt_phone"] = TiltPhone,
        ["pedal"] = Pedal,
        // Menu pictures: the on-screen-buttons steering scheme, and each scheme's selected look (a tick badge).
        ["touch_buttons"] = TouchButtons,
        ["touch_buttons_on"] = p => Selected(p, TouchButtons),
        ["tilt_phone_on"] = p => Selected(p, TiltPhone),
        ["steering_wheel_on"] = p => Selected(p, SteeringWheel),
        ["cash"] = Cash,
        ["mountain"] = Mountain,
        ["flag"] = Flag,
        ["share"] = Share,
        ["podium"] = Podium,
        ["gamepad"] = Gamepad,
        ["apps"] = p => { for (int i = 0; i < 4; i++) p.RoundedRect(0.12f + i % 2 * 0.42f, 0.12f + i / 2 * 0.42f, 0.34f, 0.34f, 0.07f); },
    };

    /// <summary>One icon as RGBA bytes at the given size (drawn at 4x and averaged down).</summary>
    public static byte[] Render(string name, int size)
    {
        if (!All.TryGetValue(name, out var draw))
            throw new KeyNotFoundException($"No icon named \"{name}\"; known: {string.Join(", ", All.Keys)}");
        // A new painter per call starts clear, white and opaque, so nothing carries over between
        // icons. Its constructor throws for sizes outside 4 to 1024.
        var painter = new IconPainter(size);
        draw(painter);
        return painter.ToRgba();
    }

    static void Lock(IconPainter p)
    {
        // The ring's band runs from 0.15 to 0.24 off centre, so at mid-height it covers x 0.26 to
        // 0.35 and 0.65 to 0.74, the same spans as the two straight legs below.
        p.Ring(0.5f, 0.4f, 0.24f, 0.15f);
        // Cuts the ring's lower half before the legs and body are painted; later it would cut them
        // too. The sliver left between y 0.6 and 0.64 disappears under the body.
        p.Erase(() => p.Rect(0.2f, 0.4f, 0.6f, 0.2f));
        p.Rect(0.26f, 0.36f, 0.09f, 0.12f);
        p.Rect(0.65f, 0.36f, 0.09f, 0.12f);
        p.RoundedRect(0.16f, 0.44f, 0.68f, 0.48f, 0.07f);
        // The keyhole comes last because it has to cut through the finished body.
        p.Erase(() => { p.Circle(0.5f, 0.62f, 0.065f); p.Polygon(new(0.47f, 0.64f), new(0.53f, 0.64f), new(0.56f, 0.8f), new(0.44f, 0.8f)); });
    }

    static void Gamepad(IconPainter p)
    {
        p.RoundedRect(0.12f, 0.3f, 0.76f, 0.34f, 0.16f);
        p.Circle(0.26f, 0.62f, 0.15f);                                    // grips
        p.Circle(0.74f, 0.62f, 0.15f);
        p.Erase(() =>
        {
            // Both bars are centred on (0.28, 0.46), so together they cut a plus sign.
            p.Rect(0.2f, 0.43f, 0.16f, 0.06f);                             // d-pad
            p.Rect(0.25f, 0.38f, 0.06f, 0.16f);
            p.Circle(0.67f, 0.42f, 0.04f);                                 // buttons
            p.Circle(0.76f, 0.5f, 0.04f);
        });
    }

    static void Coin(IconPainter p)
    {
        p.Circle(0.5f, 0.5f, 0.46f);
        // A darker grey at full opacity keeps the rim and star visible after tinting, where white
        // on white would vanish.
        p.Grey = 0.78f;
        p.Ring(0.5f, 0.5f, 0.37f, 0.31f);
        p.Polygon(IconPainter.StarPoints(0.5f, 0.52f, 0.2f, 0.085f));
        // Grey stays set on the painter, so it is put back for whatever is drawn next.
        p.Grey = 1;
    }

    static void Gear(IconPainter p)
    {
        const int teeth = 8;
        for (int i = 0; i < teeth; i++)
        {
            // The tooth is defined pointing up and turned about the icon's centre in steps of 45
            // degrees; i = 2 gives 90 degrees and points right. Its base corners lie about 0.28
            // from the centre, so the disc of radius 0.34 hides them.
            Vector2[] tooth = [new(0.42f, 0.03f), new(0.58f, 0.03f), new(0.62f, 0.25f), new(0.38f, 0.25f)];
            p.Polygon(IconPainter.Rotated(tooth, 0.5f, 0.5f, i * 360f / teeth));
        }
        p.Circle(0.5f, 0.5f, 0.34f);
        p.Erase(() => p.Circle(0.5f, 0.5f, 0.14f));
    }

    static void Camera(IconPainter p)
    {
        p.RoundedRect(0.08f, 0.28f, 0.84f, 0.58f, 0.09f);
        p.RoundedRect(0.34f, 0.16f, 0.32f, 0.18f, 0.05f);
        // Clearing radius 0.2 and then painting radius 0.13 leaves a see-through ring 0.07 wide
        // around the lens.
        p.Erase(() => p.Circle(0.5f, 0.57f, 0.2f));
        p.Circle(0.5f, 0.57f, 0.13f);
        p.Erase(() => p.Circle(0.78f, 0.38f, 0.04f));
    }

    static void Horn(IconPainter p)
    {
        p.Circle(0.15f, 0.5f, 0.1f);                                                          // rubber bulb
        p.Rect(0.2f, 0.45f, 0.25f, 0.1f);                                                     // neck
        p.Polygon(new(0.42f, 0.42f), new(0.78f, 0.16f), new(0.78f, 0.84f), new(0.42f, 0.58f)); // flare
        // A negative start is fine: Arc measures angles from the start, modulo 360, so -50 to 50
        // spans 100 degrees centred on the right.
        p.Arc(0.78f, 0.5f, 0.12f, 0.05f, -50, 50);                                            // sound
        p.Arc(0.78f, 0.5f, 0.2f, 0.05f, -45, 45);
    }

    static void SteeringWheel(IconPainter p)
    {
        p.Ring(0.5f, 0.5f, 0.45f, 0.35f);
        p.Circle(0.5f, 0.5f, 0.11f);
        // Spokes start under the hub and stop about 0.4 from the centre, so their round ends stay
        // within the rim's band of 0.35 to 0.45.
        p.Line(0.5f, 0.5f, 0.12f, 0.44f, 0.1f);
        p.Line(0.5f, 0.5f, 0.88f, 0.44f, 0.1f);
        p.Line(0.5f, 0.5f, 0.5f, 0.9f, 0.1f);
    }

    static void TiltPhone(IconPainter p)
    {
        Vector2[] body = [new(0.36f, 0.14f), new(0.64f, 0.14f), new(0.64f, 0.86f), new(0.36f, 0.86f)];
        Vector2[] screen = [new(0.4f, 0.22f), new(0.6f, 0.22f), new(0.6f, 0.74f), new(0.4f, 0.74f)];
        // Body and screen must turn by the same angle about the same point, or the bezel becomes
        // uneven.
        p.Polygon(IconPainter.Rotated(body, 0.5f, 0.5f, 25));
        p.Erase(() => p.Polygon(IconPainter.Rotated(screen, 0.5f, 0.5f, 25)));
        // the two tilt directions
        p.Arc(0.5f, 0.5f, 0.44f, 0.05f, 200, 250);
        // This arrowhead and the next are half-turn images of each other about the centre, as are
        // the arcs (200 to 250 and 20 to 70); change them in pairs.
        p.Polygon(new(0.2f, 0.14f), new(0.3f, 0.08f), new(0.28f, 0.2f));
        p.Arc(0.5f, 0.5f, 0.44f, 0.05f, 20, 70);
        p.Polygon(new(0.8f, 0.86f), new(0.7f, 0.92f), new(0.72f, 0.8f));
    }

    static void Pedal(IconPainter p)
    {
        p.Polygon(new(0.3f, 0.08f), new(0.7f, 0.08f), new(0.8f, 0.82f), new(0.2f, 0.82f));
        p.Erase(() =>
        {
            // Slots start at y 0.2, 0.35, 0.5 and 0.65; the last ends at 0.7, short of the pedal's
            // lower edge at 0.82.
            for (int i = 0; i < 4; i++) p.Rect(0.3f, 0.2f + i * 0.15f, 0.4f, 0.05f);
        });
        p.RoundedRect(0.4f, 0.84f, 0.2f, 0.12f, 0.03f);
    }

    static void TouchButtons(IconPainter p)
    {
        // left and right arrow pads and a pedal, as the on-screen buttons are laid out
        p.RoundedRect(0.04f, 0.5f, 0.26f, 0.3f, 0.06f);
        p.RoundedRect(0.34f, 0.5f, 0.26f, 0.3f, 0.06f);
        p.Erase(() =>
        {
            p.Polygon(new(0.22f, 0.57f), new(0.22f, 0.73f), new(0.11f, 0.65f));
            p.Polygon(new(0.42f, 0.57f), new(0.42f, 0.73f), new(0.53f, 0.65f));
        });
        p.Polygon(new(0.7f, 0.18f), new(0.92f, 0.18f), new(0.96f, 0.82f), new(0.66f, 0.82f));
        p.Erase(() => { for (int i = 0; i < 3; i++) p.Rect(0.73f, 0.3f + i * 0.15f, 0.19f, 0.05f); });
    }

    /// <summary>An icon with a tick badge in its lower right corner, cut free of the picture behind it.</summary>
    static void Selected(IconPainter p, Action<IconPainter> icon)
    {
        // The icon must leave Grey and Alpha at 1, since the badge is painted with whatever they
        // hold.
        icon(p);
        // Clears 0.04 more than the badge's radius of 0.16, which leaves a gap so the badge reads
        // against any picture.
        p.Erase(() => p.Circle(0.79f, 0.79f, 0.2f));
        p.Circle(0.79f, 0.79f, 0.16f);
        p.Erase(() => p.Polyline(0.05f, new(0.71f, 0.79f), new(0.77f, 0.85f), new(0.87f, 0.73f)));
    }

    static void Cash(IconPainter p)
    {
        // a banknote with a round seal: clearly not the coin
        p.RoundedRect(0.04f, 0.24f, 0.92f, 0.52f, 0.06f);
        p.Erase(() =>
        {
            // Erasing a ring keeps its middle, so a solid disc of radius 0.1 remains as the seal.
            p.Ring(0.5f, 0.5f, 0.16f, 0.1f);
            p.Rect(0.12f, 0.31f, 0.1f, 0.05f);
            p.Rect(0.78f, 0.64f, 0.1f, 0.05f);
        });
    }

    static void Mountain(IconPainter p)
    {
        p.Polygon(new(0.02f, 0.86f), new(0.38f, 0.2f), new(0.62f, 0.62f), new(0.72f, 0.44f), new(0.98f, 0.86f));
        // The cap shares the summit point, and its outer corners sit almost on the slopes: at y
        // 0.38 the right slope is at x 0.483 and the cap at 0.48. Moving the peak means moving
        // both.
        p.Erase(() => p.Polygon(new(0.38f, 0.2f), new(0.48f, 0.38f), new(0.42f, 0.34f), new(0.37f, 0.4f), new(0.31f, 0.33f)));
    }

    static void Flag(IconPainter p)
    {
        p.RoundedRect(0.14f, 0.08f, 0.07f, 0.86f, 0.03f);
        p.Rect(0.21f, 0.12f, 0.68f, 0.46f);
        p.Erase(() =>
        {
            // Cuts the odd cells of a grid of 4 by 3, six in total, for a chequered pattern. Four
            // columns of 0.17 fill the cloth's width of 0.68.
            for (int r = 0; r < 3; r++)
                for (int k = 0; k < 4; k++)
                    if ((r + k) % 2 == 1) p.Rect(0.21f + k * 0.17f, 0.12f + r * 0.153f, 0.17f, 0.153f);
        });
    }

    static void Share(IconPainter p)
    {
        // The links end inside the dots, which hide their round ends.
        p.Line(0.28f, 0.5f, 0.72f, 0.24f, 0.07f);
        p.Line(0.28f, 0.5f, 0.72f, 0.76f, 0.07f);
        p.Circle(0.26f, 0.5f, 0.13f);
        p.Circle(0.74f, 0.23f, 0.13f);
        p.Circle(0.74f, 0.77f, 0.13f);
    }

    static void Podium(IconPainter p)
    {
        // The three blocks share a baseline at y 0.9, so changing a top means changing its height
        // to match.
        p.Rect(0.36f, 0.34f, 0.28f, 0.56f);
        p.Rect(0.06f, 0.52f, 0.28f, 0.38f);
        p.Rect(0.66f, 0.62f, 0.28f, 0.28f);
        p.Polygon(IconPainter.StarPoints(0.5f, 0.17f, 0.13f, 0.055f));
    }
}
