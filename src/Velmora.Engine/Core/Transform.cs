using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Pose of an object in the plane: a position with z kept for ordering, a rotation about z in degrees
/// and a local scale. World values are composed through the parent chain.
/// </summary>
public sealed class Transform
{
    public GameObject gameObject { get; }
    internal Transform(GameObject owner) { gameObject = owner; }

    public Vector3 localPosition;
    public float localRotation;   // degrees about z
    public Vector3 localScale = Vector3.One;

    public Transform? parent => gameObject.Parent?.transform;

    public Vector3 position
    {
        get
        {
            var p = parent;
            if (p == null) return localPosition;
            var s = p.lossyScale;
            var scaled = new Vector2(localPosition.X * s.X, localPosition.Y * s.Y);
            var r = MathUtil.Rotate(scaled, p.rotation);
            var pp = p.position;
            return new Vector3(pp.X + r.X, pp.Y + r.Y, pp.Z + localPosition.Z);
        }
        set
        {
            var p = parent;
            if (p == null) { localPosition = value; return; }
            var pp = p.position;
            var d = MathUtil.Rotate(new Vector2(value.X - pp.X, value.Y - pp.Y), -p.rotation);
            var s = p.lossyScale;
            localPosition = new Vector3(s.X != 0 ? d.X / s.X : 0, s.Y != 0 ? d.Y / s.Y : 0, value.Z - pp.Z);
        }
    }

    /// <summary>Position, rotation and lossy scale in one walk up the chain, each the same value as its property.</summary>
    internal void GetWorldPose(out Vector3 worldPosition, out float worldRotation, out Vector3 worldScale)
    {
        var p = parent;
        if (p == null) { worldPosition = localPosition; worldRotation = localRotation; worldScale = localScale; return; }
        p.GetWorldPose(out var pp, out float pr, out var ps);
        var r = MathUtil.Rotate(new Vector2(localPosition.X * ps.X, localPosition.Y * ps.Y), pr);
        worldPosition = new Vector3(pp.X + r.X, pp.Y + r.Y, pp.Z + localPosition.Z);
        worldRotation = pr + localRotation;
        worldScale = ps * localScale;
    }

    /// <summary>The world z alone (what the draw order needs), summed up the chain as <see cref="position"/> sums it.</summary>
    internal float WorldZ { get { var p = parent; return p == null ? localPosition.Z : p.WorldZ + localPosition.Z; } }

    /// <summary>World rotation about z, degrees.</summary>
    public float rotation
    {
        get { var p = parent; return p == null ? localRotation : p.rotation + localRotation; }
        set { var p = parent; localRotation = p == null ? value : value - p.rotation; }
    }

    public Vector3 lossyScale
    {
        get { var p = parent; return p == null ? localScale : p.lossyScale * localScale; }
    }

    public Vector2 right { get { float r = rotation * MathUtil.Deg2Rad; return new Vector2(MathF.Cos(r), MathF.Sin(r)); } }
    public Vector2 up { get { float r = rotation * MathUtil.Deg2Rad; return new Vector2(-MathF.Sin(r), MathF.Cos(r)); } }

    public void SetPositionAndRotation(Vector3 pos, float rot) { position = pos; rotation = rot; }
    public void Translate(Vector3 delta) => position = position + delta;

    public int childCount => gameObject.Children.Count;
    public Transform GetChild(int i) => gameObject.Children[i].transform;
    public void SetParent(Transform? newParent, bool keepWorldPosition = true) => gameObject.SetParent(newParent?.gameObject, keepWorldPosition);
}
