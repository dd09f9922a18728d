using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// A figure that walks its waypoints in order with a walk animation and stops at the last one: the loaders of a loading
/// zone and the passengers of a pick-up point walk alike.
/// </summary>
public abstract class WalkingFigure : Behaviour
{
    /// <summary>Squared distance at which a waypoint counts as reached (about 0.71 units).</summary>
    public const float ReachedSqr = 0.5f;
    /// <summary>Squared distance at which the last waypoint counts as arrived (about 0.32 units).</summary>
    public const float ArrivedSqr = 0.1f;
    public const float WalkSpeed = 1.5f, TurnRate = 5f, DownPull = 20f;

    public bool canISit;
    public Animator anim;
    public CharacterController cc;
    public Transform[] tt = new Transform[2];
    public Vector3 offset;
    public int counter;
    public float distance;
    public bool isComplete;

    public override void Start()
    {
        cc = GetComponent<CharacterController>();
        anim = GetComponent<Animator>();
        isComplete = false;
        counter = 0;
    }

    public override void Update()
    {
        if (!canISit) return;
        // An unset waypoint (the two empty slots a new figure starts with) has nowhere to lead.
        if (tt == null || counter >= tt.Length || tt[counter] == null) return;
        if (anim != null) anim.SetBool("walk", true);
        MovePosition(tt[counter]);
    }

    public void MovePosition(Transform t)
    {
        float dt = Time.deltaTime;
        offset = t.position - transform.position;
        if (offset.LengthSquared() > 1e-12f)
            transform.rotation = Quaternion.Slerp(transform.rotation, VectorMath.LookRotation(offset, Vector3.UnitY), Math.Clamp(dt * TurnRate, 0f, 1f));
        distance = offset.LengthSquared();
        offset = offset.Length() > 1e-5f ? Vector3.Normalize(offset) : Vector3.Zero;
        offset.Y -= DownPull * dt;
        if (cc != null) cc.Move(offset * dt * WalkSpeed);
        else transform.position += offset * dt * WalkSpeed;

        if (distance < ReachedSqr && !isComplete)
        {
            if (counter + 1 == tt.Length) isComplete = true;
            else counter++;
        }
        else if (distance < ArrivedSqr && isComplete)
        {
            if (anim != null)
            {
                anim.SetTrigger("stop");
                anim.SetBool("walk", false);
            }
            canISit = false;
        }
    }
}

/// <summary>A loader of a loading zone, walking its waypoints.</summary>
public class GoodsSitting : WalkingFigure { }

/// <summary>A passenger walking its waypoints to the truck.</summary>
public class PassengersSitting : WalkingFigure { }
