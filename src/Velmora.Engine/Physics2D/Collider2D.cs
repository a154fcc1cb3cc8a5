using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A contact shape on an object. It follows the object's transform (position, rotation and lossy scale)
/// and takes part in contacts while it is enabled, its object is active and not destroyed, and the body it
/// belongs to (if any) is simulated. A trigger reports trigger enter / exit; two solid colliders report a
/// collision enter. There is no collision response.
/// </summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;

    /// <summary>Centre offset in the object's local space (scaled and turned with the object).</summary>
    public Vector2 offset;

    internal Shape2D shape;
    internal Rigidbody2D? stepBody;

    /// <summary>The body on this object or its nearest ancestor with one.</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            var go = gameObjectOrNull;
            if (go == null) return null;
            int version = go.World.HierarchyVersion;
            if (bodyVersion != version || !bodyKnown)
            {
                body = go.GetComponentInParent<Rigidbody2D>();
                bodyVersion = version;
                bodyKnown = true;
            }
            return body;
        }
    }
    Rigidbody2D? body;
    int bodyVersion;
    bool bodyKnown;

    public bool CompareTag(string t) => gameObjectOrNull != null && gameObjectOrNull.CompareTag(t);

    /// <summary>Recomputes the world shape from the current transform.</summary>
    internal abstract void RefreshShape();

    /// <summary>The world centre for the current transform, and the absolute lossy scale.</summary>
    internal Vector2 WorldCenter(out Vector2 absScale, out float rotation)
    {
        transform.GetWorldPose(out var p, out rotation, out var s);
        absScale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        return new Vector2(p.X, p.Y) + MathUtil.Rotate(new Vector2(offset.X * s.X, offset.Y * s.Y), rotation);
    }

    protected sealed override void OnAttached() => World.GetSystem<ContactSystem2D>().Add(this);
    protected sealed override void OnDetached() => World.GetSystem<ContactSystem2D>().NoteRemoved();
}
