namespace Velmora.Engine;

/// <summary>What a collision enter tells each side: the other collider and object, and its own collider.</summary>
public readonly struct Collision2D
{
    /// <summary>The other side's collider.</summary>
    public Collider2D collider { get; }
    /// <summary>This side's own collider.</summary>
    public Collider2D otherCollider { get; }

    public Collision2D(Collider2D collider, Collider2D otherCollider) { this.collider = collider; this.otherCollider = otherCollider; }

    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
}
