using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// Moves its object steadily along a spline container, chasing a point that runs from the start to the end and
/// then starts over.
/// </summary>
public sealed class MoveAlongSpline : Component
{
    public SplineContainer? spline;
    public float moveSpeed = 1f;
    public float currentDistance;

    bool warned;

    protected override void OnUpdate()
    {
        // A missing or zero-length container gives nothing to chase: the object stays where it is.
        float length = spline.IsPresent() ? spline.CalculateLength() : 0f;
        if (!(length > 0f))
        {
            if (!warned)
            {
                warned = true;
                Log.Warning(spline.IsPresent()
                    ? $"MoveAlongSpline on '{name}': the container has no length; the object stays put."
                    : $"MoveAlongSpline on '{name}': spline is missing; the object stays put.");
            }
            return;
        }

        // It moves toward its point on the container,
        var target = spline!.EvaluatePosition(currentDistance);
        transform.position = MathUtil.MoveTowards(transform.position, target, moveSpeed * GameTime.deltaTime);

        // Round again at the end, else on by its speed.
        if (currentDistance >= 1f) currentDistance = 0f;
        else currentDistance += moveSpeed * GameTime.deltaTime / length;
    }
}
