/*
 * Steps the object towards the target a little each frame until it is within 2 units, then clears
 * moveNext, so another move needs the flag set again.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Moves its object straight towards a target once <see cref="moveNext"/> is set, stopping 2 units short.</summary>
public class CarMoveScript : Behaviour
{
    public bool moveNext;
    public Transform target;
    public float speed;

    public override void Start() => moveNext = false;

    public override void Update()
    {
        if (!moveNext || target == null) return;
        var goal = target.position;
        if (Vector3.Distance(transform.position, goal) < 2f) { moveNext = false; return; }
        transform.position = MoveTowards(transform.position, goal, speed * Time.deltaTime);
    }

    public void moveForward()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.enabled = false;
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        // Returning the goal when the step covers the rest prevents overshoot, and the tiny-length
        // test avoids dividing by zero. With 10 units left, speed 5 and a 0.02 s frame, the object
        // moves 0.1.
        if (len <= maxStep || len < 1e-6f) return to;
        return from + d / len * maxStep;
    }
}
