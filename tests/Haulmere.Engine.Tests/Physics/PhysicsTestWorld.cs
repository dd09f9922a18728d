/*
 * Builds the objects the physics tests need and records their trigger events. The tests open a
 * Host before they call the builders, which take no host themselves. Positions are centres and
 * sizes are full lengths, so a box 1 m high stands on flat ground at y 0.5.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests: flat ground, boxes, triggers, with a headless host at the fixed step.</summary>
internal static class PhysicsTestWorld
{
    /// <summary>
    /// The default frame is as long as a physics step; a test that needs frames between steps
    /// passes another length.
    /// </summary>
    public static HeadlessHost Host(float frame = 0.02f) => new(frame);

    public static TerrainCollider Ground(float size = 200f, float cell = 4f, float height = 0f)
    {
        var go = new GameObject("Ground");
        var t = go.AddComponent<TerrainCollider>();
        t.terrainData = HeightField.Flat(size, size, cell, height);
        return t;
    }

    public static Rigidbody Box(string name, Vector3 pos, Vector3 size, float mass = 100f)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static BoxCollider Trigger(string name, Vector3 pos, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var b = go.AddComponent<BoxCollider>();
        b.size = size; b.isTrigger = true;
        return b;
    }
}

/// <summary>Counts trigger callbacks by kind and by other collider.</summary>
public sealed class TriggerLog : Behaviour
{
    public readonly List<string> events = new();
    public int enters, stays, exits;
    public override void OnTriggerEnter(Collider other) { enters++; events.Add("enter:" + other.name); }
    /// <summary>
    /// Stays are counted but not listed, so a test can compare the whole events list however long a
    /// contact lasts.
    /// </summary>
    public override void OnTriggerStay(Collider other) { stays++; }
    public override void OnTriggerExit(Collider other) { exits++; events.Add("exit:" + other.name); }
}
