namespace Velmora.Engine;

/// <summary>One call the audio model made on its backend: the call's name ("Play", "OneShot", ...) and its arguments.</summary>
public sealed record AudioBackendCall(string Kind, AudioSource Source, AudioClip? Clip, float Volume);
