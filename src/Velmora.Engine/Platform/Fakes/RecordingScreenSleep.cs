namespace Velmora.Engine;

/// <summary>Keeps the screen-sleep setting and every value written to it.</summary>
public sealed class RecordingScreenSleep : IScreenSleep
{
    readonly List<bool> writes = new();
    bool value;
    public IReadOnlyList<bool> Writes => writes;
    public bool NeverSleep { get => value; set { this.value = value; writes.Add(value); } }
}
