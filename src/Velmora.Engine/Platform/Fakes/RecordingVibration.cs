/*
 * Adds one to a running total per call; nothing resets it.
 */
namespace Velmora.Engine;

/// <summary>Counts vibration requests.</summary>
public sealed class RecordingVibration : IVibration
{
    public int Count { get; private set; }
    public void Vibrate() => Count++;
}
