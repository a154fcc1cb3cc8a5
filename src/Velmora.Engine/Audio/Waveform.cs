namespace Velmora.Engine;

/// <summary>The oscillators the clip synthesizer knows.</summary>
public enum Waveform { Sine, Square, Triangle }
