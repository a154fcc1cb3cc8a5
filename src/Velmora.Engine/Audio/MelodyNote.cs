namespace Velmora.Engine;

/// <summary>One note of a melody: a MIDI note number (69 is the A at 440 Hz; below 0 is a rest) held for some beats.</summary>
public readonly record struct MelodyNote(int midiNote, float beats)
{
    public static MelodyNote Rest(float beats) => new(-1, beats);
}
