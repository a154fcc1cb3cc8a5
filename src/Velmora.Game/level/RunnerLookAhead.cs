using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// Points the level camera where the runner is going. Every frame it walks the track ahead of the runner, in
/// the direction it rides, as far as the runner will ride in <see cref="lookSeconds"/> (at the top speed once a
/// speed pad lies on the way, and back along the track from a pad that turns the runner round), and frames that
/// stretch in the part of the screen the HUD leaves clear, drawing back when it does not fit. The composer's
/// lag behind a moving runner is added to the offset in advance, so the framing holds at every speed. The
/// camera's own shake and noise, the tips' composer switch and the end show (which takes the follow target)
/// are left as they are.
/// </summary>
public sealed class RunnerLookAhead : Component
{
    public Camera2D? view;
    public PlayerScript? runner;
    public HudCover? cover;
    /// <summary>Seconds of riding the camera keeps readable ahead of the runner; a player needs about half a second.</summary>
    public float lookSeconds = 0.6f;
    /// <summary>World units kept around the framed stretch: the other lane and an orb's size.</summary>
    public float margin = 2f;
    /// <summary>Per track, the fastest a patrol on it rides toward the runner: what it meets comes that much sooner.
    /// Only the tracks a patrol rides are framed for it, so the rest of the level reads as any other.</summary>
    public float[] approachOnTrack = Array.Empty<float>();
    public float closeSize = 9f;
    public float farthestSize = 20f;
    /// <summary>Seconds to draw back (quick, so a boost's first orbs are already in view) and to come in again.</summary>
    public float drawBackTime = 0.12f, comeInTime = 0.7f;

    /// <summary>A pad on the runner's tracks, by its place in the riding order.</summary>
    public struct Pad
    {
        public int track;
        public double percent;
        public PadKind kind;
    }

    public enum PadKind { Speed, Reverse, ReverseBoost }

    public readonly List<Pad> pads = new();

    /// <summary>Beyond a pad that turns the runner round the camera also has to swing about: look that much further.</summary>
    const float TurnTime = 0.3f;

    Vector2 boxMin, boxMax;
    float approach;

    float ApproachOn(int track) => track >= 0 && track < approachOnTrack.Length ? approachOnTrack[track] : 0f;

    protected override void OnLateUpdate()
    {
        if (!view.IsPresent() || !runner.IsPresent()) return;
        // The end show frames the finish itself once it has the camera.
        if (view!.followTarget != runner!.gameObject) return;
        var follower = runner.trackFollower;
        var tracks = runner.splineList;
        if (follower == null || tracks.Length == 0) return;

        int index = Math.Clamp(runner.currentSplineIndex, 0, tracks.Length - 1);
        var track = follower.spline ?? tracks[index];
        float sign = follower.direction == SplineDirection.Backward ? -1f : 1f;
        // A follower that does not follow (waiting at the start, a hop, a death) is not moving, whatever its speed.
        float speed = follower.follow ? MathF.Abs(follower.followSpeed) : 0f;
        // Standing (a tip, a hop) the runner will set off again at its cruising speed: frame for that.
        float readSpeed = MathF.Max(speed, MathF.Abs(runner.originalSpeed));

        var here = runner.transform.position.XY();
        boxMin = boxMax = here;
        // A patrol on this track or on the next one the runner rides to comes toward it that much faster.
        approach = MathF.Max(ApproachOn(index), ApproachOn(index + (sign > 0f ? 1 : -1)));
        Walk(index, follower.Percent, sign, (readSpeed + approach) * lookSeconds, true);

        int w = Math.Max(1, Input.screenWidth), h = Math.Max(1, Input.screenHeight);
        var (foot, head) = cover != null ? cover.Bands(h) : (0f, 0f);
        float aspect = (float)w / h;
        var size = boxMax - boxMin + new Vector2(2f * margin);
        float wanted = MathF.Max(size.Y / (2f * MathF.Max(0.1f, 1f - foot - head)), size.X / (2f * aspect));
        wanted = MathUtil.Clamp(wanted, closeSize, farthestSize);

        float dt = GameTime.deltaTime;
        float current = view.orthographicSize;
        float time = wanted > current ? drawBackTime : comeInTime;
        float s = current + (wanted - current) * (dt <= 0f ? 0f : 1f - MathF.Exp(-dt / time));
        view.orthographicSize = s;

        // The clear band's middle lies s x (foot - head) above the view's centre. When the stretch does not fit
        // even drawn back, the runner itself stays in the clear band and the camera looks as far as it can.
        var centre = (boxMin + boxMax) * 0.5f;
        float halfW = MathF.Max(0f, s * aspect - margin), halfH = MathF.Max(0f, s * (1f - foot - head) - margin);
        centre = new Vector2(MathUtil.Clamp(centre.X, here.X - halfW, here.X + halfW), MathUtil.Clamp(centre.Y, here.Y - halfH, here.Y + halfH));
        var goal = new Vector2(centre.X, centre.Y - s * (foot - head));
        var velocity = track.EvaluateTangent(follower.Percent) * (sign * speed);
        view.followOffset = goal - here + velocity * view.damping;
    }

    /// <summary>Grows the box along the riding order from a place, across hops, for a distance.</summary>
    void Walk(int index, double percent, float sign, float distance, bool followPads)
    {
        var tracks = runner!.splineList;
        const float stride = 1.25f;
        float left = distance;
        int guard = 0;
        while (left > 0f && guard++ < 400)
        {
            var track = tracks[index];
            float length = MathF.Max(0.01f, track.Length);
            float go = MathF.Min(stride, left);
            double next = percent + sign * go / length;
            bool off = next > 1.0 || next < 0.0;
            next = Math.Clamp(next, 0.0, 1.0);
            if (followPads) left = MeetPads(index, percent, next, sign, left);
            Grow(track.EvaluatePosition(next).XY());
            left -= (float)(Math.Abs(next - percent) * length);
            percent = next;
            if (off || percent is 0.0 or 1.0)
            {
                int to = index + (sign > 0f ? 1 : -1);
                if (to < 0 || to >= tracks.Length) return;
                index = to;
                percent = sign > 0f ? 0.0 : 1.0;
                Grow(tracks[index].EvaluatePosition(percent).XY());
            }
        }
    }

    /// <summary>A speed pad on the way stretches what is left to the top speed's reach from it; a pad that
    /// turns the runner round adds the way back from it.</summary>
    float MeetPads(int index, double from, double to, float sign, float left)
    {
        double lo = Math.Min(from, to), hi = Math.Max(from, to);
        for (int i = 0; i < pads.Count; i++)
        {
            var p = pads[i];
            if (p.track != index || p.percent < lo || p.percent > hi) continue;
            if (p.kind == PadKind.Speed) left = MathF.Max(left, runner!.maxSpeed * lookSeconds);
            else if ((p.kind == PadKind.Reverse && sign > 0f) || (p.kind == PadKind.ReverseBoost && sign < 0f))
                Walk(index, p.percent, -sign, (MathF.Abs(runner!.originalSpeed) + approach) * (lookSeconds + TurnTime), false);
        }
        return left;
    }

    void Grow(Vector2 p)
    {
        boxMin = Vector2.Min(boxMin, p);
        boxMax = Vector2.Max(boxMax, p);
    }
}
