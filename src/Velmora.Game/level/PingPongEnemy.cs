using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Level;

/// <summary>
/// A patrol enemy that turns at gates: it reverses whenever it enters a zone tagged "EnemyBarrierGate" on its
/// track, and in circuit mode it also crosses to the other side there. Every respawn puts it back where, how
/// fast and on which side it started.
/// </summary>
public sealed class PingPongEnemy : Component, ITriggerHandler2D
{
    public SplineFollower? _trackFollower;
    public PlayerScript? _playerScript;
    public float offsetAbove = -0.2f;
    public float offsetBelow = 1.7f;
    public bool isCircuit;
    public bool startNegativeSpeed;
    public bool startBelow;
    public float speed = 10f;
    public double _initialSplinePercent;
    public float _initialFollowSpeed;
    public bool _initialStartBelow;

    protected override void OnWake()
    {
        _trackFollower = GetComponent<SplineFollower>();
    }

    protected override void OnStart()
    {
        InitializeMovement();
        exitLineName = name;
        exitLine = name + " exited the collider";

        var player = Objects.FindWithTag(Tags.Player);
        _playerScript = player?.GetComponent<PlayerScript>();
        if (_playerScript == null) Log.Error("Enemy could not find Player Script!");

        // Without a follower there is no start to come back to; the reset skips such an enemy too.
        if (!_trackFollower.IsPresent())
        {
            Log.Warning($"PingPongEnemy on '{name}': there is no spline follower on the enemy's object; it neither moves nor resets.");
            return;
        }
        _initialFollowSpeed = _trackFollower.followSpeed;
        _initialStartBelow = startBelow;
        _initialSplinePercent = (float)_trackFollower.Percent;
    }

    void InitializeMovement()
    {
        if (!_trackFollower.IsPresent()) return;
        ApplyOffset();
        _trackFollower.followSpeed = startNegativeSpeed ? -speed : speed;
    }

    void ApplyOffset()
    {
        if (!_trackFollower.IsPresent()) return;
        var offset = _trackFollower.motionOffset;
        offset.X = startBelow ? offsetBelow : offsetAbove;
        _trackFollower.motionOffset = offset;
    }

    void CircuitMode()
    {
        startBelow = !startBelow;
        ApplyOffset();
        if (_trackFollower.IsPresent()) _trackFollower.followSpeed = -_trackFollower.followSpeed;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(Tags.EnemyBarrierGate)) return;
        if (isCircuit) CircuitMode();
        else if (_trackFollower.IsPresent()) _trackFollower.followSpeed = -_trackFollower.followSpeed;
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (!other.CompareTag(Tags.EnemyBarrierGate)) return;
        // Made at the start and again only when the name changes: a patrol passes its gates all level long.
        if (!ReferenceEquals(exitLineName, name)) { exitLineName = name; exitLine = name + " exited the collider"; }
        Log.Info(exitLine!);
    }

    string? exitLine, exitLineName;

    /// <summary>Respawn hook: back to the start percent, side and speed, following.</summary>
    public void ResetPosition()
    {
        // Without its follower there is nothing to reset.
        if (!_trackFollower.IsPresent()) return;
        var f = _trackFollower!;

        // It stops,
        f.follow = false;
        f.followSpeed = 0f;

        // takes the side it started on,
        startBelow = _initialStartBelow;
        ApplyOffset();

        // goes back to where it began,
        f.Rebuild();
        f.Restart(0.0);
        f.SetPercent(_initialSplinePercent);

        // and sets off again as it did at the start.
        f.followSpeed = _initialFollowSpeed;
        f.follow = true;

        // Said once, for the log.
        Log.Info($"{name} reset to {_initialSplinePercent.ToString("F2", CultureInfo.InvariantCulture)} with speed {Log.Str(_initialFollowSpeed)}");
    }
}
