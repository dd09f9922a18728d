/*
 * Builds the trigger, floor marker, camera and waiting load of a mission point from a MissionSite.
 * Build makes the shared parts first, then adds PickGoods for goods or PickPassengers for any
 * other kind and hands it the camera and the load. The root sits at half the zone's height, so
 * children that belong on the road are placed by world pose.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Plain mission points: a marked trigger volume on the road with the loading zone (goods) or the pick-up / drop-off
/// point (passengers, tow), its cut-scene camera and what waits there.
/// </summary>
public static class LevelSceneMissionPoints
{
    static readonly Color ZoneColour = Color.FromBytes(90, 200, 255);

    public static GameObject Build(MissionSite site)
    {
        var pose = site.Pose;
        bool goods = site.Kind == MissionKind.Goods;
        var go = new GameObject(goods ? "LoadingZone" : site.IsDropOff ? "DropOffPoint" : "PickUpPoint");
        go.transform.SetParent(site.Parent, false);
        go.transform.SetPositionAndRotation(pose.Position + new Vector3(0, site.Size.Y / 2f, 0), pose.Rotation);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // A pick-up point parks the truck on its spot (the pose): its volume begins just short of the truck's front as it
        // stands there, so the truck is on the spot, not metres short of it, when the hand-over starts.
        float depth = goods ? site.Size.Z : MathF.Min(site.Size.Z, 6f);
        // With a 10 m truck and an 8 m zone, depth is 6 and ahead is 5 - 0.8 + 3 = 7.2. The
        // trigger then runs from 4.2 to 10.2 m, starting 0.8 m behind the parked truck's front.
        float ahead = goods ? 0f : site.TruckLength / 2f - 0.8f + depth / 2f;
        box.size = new Vector3(site.Size.X, site.Size.Y, depth);
        box.center = new Vector3(0, 0, ahead);
        var marker = go.AddComponent<MeshRenderer>();
        // The marker stays centred on the pose even where the trigger is shifted forward: it shows
        // where to park, not where the trigger is.
        marker.mesh = new LowPolyMesh().Box(new Vector3(0, -site.Size.Y / 2f + 0.05f, 0), new Vector3(site.Size.X, 0.1f, goods ? site.Size.Z : site.TruckLength + 1f), ZoneColour.WithAlpha(0.5f)).ToMesh("ZoneMarker");
        marker.material = new Material(Color.white) { transparent = true, emissionColor = ZoneColour * 0.3f };
        marker.castShadows = false;

        var camGo = new GameObject("innerCam");
        camGo.transform.SetParent(go.transform, false);
        var camPos = pose.Position + pose.Right * (site.Size.X * 0.5f + 7f) + pose.Forward * 6f + new Vector3(0, 4f, 0);
        camGo.transform.SetPositionAndRotation(camPos, VectorMath.LookRotation(pose.Position + new Vector3(0, 1f, 0) - camPos, Vector3.UnitY));
        var cam = camGo.AddComponent<Camera>();
        cam.depth = 4f;
        // Only the component is off; the object stays active, unlike the intro cameras.
        cam.enabled = false;

        var waiting = new GameObject("GoodsToPick");
        waiting.transform.SetParent(go.transform, false);
        var side = pose.Right * (site.Size.X * 0.5f + 2.5f);
        waiting.transform.SetPositionAndRotation(pose.Position + side, pose.Rotation);
        var pile = new LowPolyMesh();
        switch (site.Kind)
        {
            case MissionKind.Goods:
                // Three logs lie side by side at x -0.7, -0.2 and 0.3; the fourth (3 % 3 = 0, 3 /
                // 3 = 1) rests above the first at height 0.7.
                for (int i = 0; i < 4; i++)
                    pile.Cylinder(new Vector3(-0.7f + (i % 3) * 0.5f, 0.25f + (i / 3) * 0.45f, 0), Vector3.UnitZ, 0.24f, 4f, 8, Color.FromBytes(120, 78, 42), Color.FromBytes(222, 184, 120));
                break;
            case MissionKind.Passenger:
                for (int i = 0; i < 3; i++)
                {
                    // Bodies stand 1 m apart, from the ground to 1.1 m; the colour shifts with i,
                    // red 60, 120, 180 and blue 200, 160, 120.
                    pile.Box(new Vector3(-1f + i, 0.55f, 0), new Vector3(0.45f, 1.1f, 0.3f), Color.FromBytes(60 + 60 * i, 90, 200 - 40 * i));
                    pile.Box(new Vector3(-1f + i, 1.3f, 0), new Vector3(0.3f, 0.3f, 0.3f), Color.FromBytes(230, 190, 160));
                }
                break;
            default:
                pile.Cylinder(new Vector3(0, 1.4f, 0), Vector3.UnitZ, 0.95f, 6.5f, 12, Color.FromBytes(30, 30, 34), Color.FromBytes(160, 160, 170))
                    .Box(new Vector3(0, 0.4f, 0), new Vector3(1.6f, 0.2f, 6.5f), Color.FromBytes(50, 50, 56));
                break;
        }
        pile.Attach(waiting.transform, "Model");

        if (site.Kind == MissionKind.Goods)
        {
            var zone = go.AddComponent<PickGoods>();
            // PickGoods takes the camera's object, whereas PickPassengers below takes the Camera
            // component.
            zone.innerCam = camGo;
            zone.GoodsToPick = waiting;
        }
        else
        {
            var park = new GameObject("parkPosition");
            park.transform.SetParent(go.transform, false);
            // Set to the pose itself, which undoes the root's lift and puts the parking spot at
            // road level.
            park.transform.SetPositionAndRotation(pose.Position, pose.Rotation);
            var point = go.AddComponent<PickPassengers>();
            point.parkPosition = park.transform;
            point.hidePassengar = site.IsDropOff;
            point.innerCam = cam;
            point.GoodsToPick = waiting;
        }
        return go;
    }
}
