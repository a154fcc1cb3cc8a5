namespace Velmora.Engine;

/// <summary>A contact found in a step, with the colliders that made it (the first found per object).</summary>
internal struct ContactPair
{
    public ContactKey Key;
    public GameObject Lo, Hi;
    public Collider2D LoCollider, HiCollider;
    public bool Dropped;
}
