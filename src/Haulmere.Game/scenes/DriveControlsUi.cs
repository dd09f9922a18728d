/*
 * Creates one canvas holding the touch controls and hands each control to a MobileDriveButtons
 * component on that same canvas. Two local helpers do the repeated work: one makes a pressable
 * panel, the other puts an arrow picture on it. The steering scheme is applied at the end, after
 * the control fields are filled, and the component is returned to the caller.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Builds the on-screen driving controls: pedals bottom right, steering bottom left, extras above.</summary>
public static class DriveControlsUi
{
    public static MobileDriveButtons Build()
    {
        var canvas = UIFactory.Canvas("DriveControls", 5);
        // Shares the level HUD's design size, so offsets and sizes here are in the same units as
        // the HUD's.
        canvas.GetComponent<Canvas>().designSize = LevelSceneHud.DesignSize;
        var mdb = canvas.AddComponent<MobileDriveButtons>();
        var dark = new Color(0.08f, 0.08f, 0.1f, 0.55f);
        var amber = Color.FromBytes(255, 179, 0, 220);
        // A null label leaves the panel blank, as the steering buttons need for their arrows.
        DriveButton Btn(string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Color col)
        {
            var go = UIFactory.Panel(canvas.transform, name, anchor, offset, size, col, 0.3f);
            // The label covers the whole button, so it must not catch touches meant for the panel
            // beneath.
            if (label != null) UIFactory.Label(go.transform, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, size, 40).raycastTarget = false;
            return go.AddComponent<DriveButton>();
        }
        // A big arrow picture instead of a small "<" or ">" glyph, so the steering buttons read at a glance.
        void Arrow(DriveButton b, bool left)
        {
            var icon = UIFactory.Panel(b.transform, "Arrow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110), new Color(1, 1, 1, 0.9f), 0f);
            var img = icon.GetComponent<Image>();
            img.sprite = Sprite.Icon("arrow");
            img.raycastTarget = false;
            // The picture points right as drawn; half a turn about Z makes it point left.
            if (left) icon.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        }
        // Anchor y 1 is the bottom edge, so negative offsets go up. The brake's -270 is the gas
        // pedal's 60 margin plus its 180 width plus a 30 gap.
        mdb.gasButton = Btn("GasButton", "GAS", new Vector2(1, 1), new Vector2(-60, -60), new Vector2(180, 260), amber);
        mdb.brakeButton = Btn("BrakeButton", "BRAKE", new Vector2(1, 1), new Vector2(-270, -60), new Vector2(180, 180), dark);
        mdb.leftButton = Btn("LeftButton", null, new Vector2(0, 1), new Vector2(60, -60), new Vector2(180, 180), dark);
        mdb.rightButton = Btn("RightButton", null, new Vector2(0, 1), new Vector2(270, -60), new Vector2(180, 180), dark);
        Arrow(mdb.leftButton, left: true);
        Arrow(mdb.rightButton, left: false);
        mdb.handbrakeButton = Btn("HandbrakeButton", "P", new Vector2(1, 1), new Vector2(-270, -270), new Vector2(140, 140), dark);
        mdb.NOSButton = Btn("NOSButton", "NOS", new Vector2(1, 1), new Vector2(-60, -360), new Vector2(140, 140), Color.FromBytes(40, 140, 255, 200));
        // Shares the bottom left corner with the arrow buttons and overlaps them.
        var wheelGo = UIFactory.Panel(canvas.transform, "SteeringWheel", new Vector2(0, 1), new Vector2(80, -60), new Vector2(300, 300), new Color(1, 1, 1, 0.85f), 0.5f);
        // The wheel's own picture turns with it (the component rotates this object).
        wheelGo.GetComponent<Image>().sprite = Sprite.Icon("steering_wheel");
        mdb.steeringWheel = wheelGo.AddComponent<SteeringWheel>();
        mdb.gearButton = UIFactory.Panel(canvas.transform, "GearButton", new Vector2(1, 1), new Vector2(-480, -60), new Vector2(120, 120), dark, 0.3f);
        UIFactory.Label(mdb.gearButton.transform, "Label", "D", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120), 44);
        // Must follow the assignments above, since it works on the finished set of controls.
        mdb.ApplySteeringScheme();
        return mdb;
    }
}
