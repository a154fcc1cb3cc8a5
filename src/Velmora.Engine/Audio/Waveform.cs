namespace Velmora.Engine;

/// <summary>The oscillators the clip synthesizer knows; all but the sine are band-limited (see <see cref="Oscillator"/>).</summary>
public enum Waveform { Sine, Square, Triangle, Saw }
