using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A body for the colliders on its object and below it. No forces act on it and contacts push nothing;
/// each contacts step first moves it: a pending <see cref="MovePosition"/> puts it at the asked position,
/// otherwise <see cref="velocity"/> x scaled frame time is added; <see cref="angularVelocity"/> (degrees per
/// second) turns it. A body that is not <see cref="simulated"/> does not move and its colliders take part
/// in no contacts. <see cref="isKinematic"/> is kept for scene data; every body here behaves kinematically.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public bool isKinematic;
    public bool simulated = true;
    public Vector2 velocity;
    public float angularVelocity;

    Vector2 pendingMove;
    bool hasPendingMove;

    /// <summary>The object's world position in the plane; a write moves the object at once.</summary>
    public Vector2 position
    {
        get { var p = transform.position; return new Vector2(p.X, p.Y); }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) { Log.Warning($"Rigidbody2D on '{name}': position is not a number; ignored."); return; }
            var p = transform.position;
            transform.position = new Vector3(value.X, value.Y, p.Z);
        }
    }

    /// <summary>
    /// A physics move: the body reaches the position at the next contacts step (the start of the next frame),
    /// so <see cref="position"/> read right after the call still gives the old place. The last call wins.
    /// </summary>
    public void MovePosition(Vector2 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y)) { Log.Warning($"Rigidbody2D on '{name}': move target is not a number; ignored."); return; }
        pendingMove = target;
        hasPendingMove = true;
    }

    protected override void OnAttached() => World.GetSystem<ContactSystem2D>().Add(this);
    protected override void OnDetached() => World.GetSystem<ContactSystem2D>().NoteRemoved();

    internal void Step(float dt)
    {
        var t = transform;
        if (hasPendingMove)
        {
            hasPendingMove = false;
            t.position = new Vector3(pendingMove.X, pendingMove.Y, t.position.Z);
        }
        else if (velocity != Vector2.Zero && dt > 0f)
        {
            if (!float.IsFinite(velocity.X) || !float.IsFinite(velocity.Y))
            {
                Log.Warning($"Rigidbody2D on '{name}': velocity is not a number; it is set to zero.");
                velocity = Vector2.Zero;
            }
            else
            {
                var p = t.position;
                t.position = new Vector3(p.X + velocity.X * dt, p.Y + velocity.Y * dt, p.Z);
            }
        }
        if (angularVelocity != 0f && dt > 0f)
        {
            if (!float.IsFinite(angularVelocity))
            {
                Log.Warning($"Rigidbody2D on '{name}': angular velocity is not a number; it is set to zero.");
                angularVelocity = 0f;
            }
            else t.rotation += angularVelocity * dt;
        }
    }
}
