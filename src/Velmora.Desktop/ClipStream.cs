using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>
/// One source's own clip on the sound device. The device asks for samples as it plays (a callback on its own
/// thread) and gets them from a <see cref="ClipCursor"/>, so a loop joins itself sample for sample however long
/// it is, a start is heard at once, and every stop and pause is a fade of a few milliseconds instead of a cut.
/// The callback carries no context, so each stream owns one of a few fixed slots, each with a function of its
/// own. State the two threads share is kept under a lock that is never held around a call into the library
/// (the library holds its own lock while it asks for samples).
/// </summary>
sealed unsafe class ClipStream : IDisposable
{
    public const int Slots = 8;
    static readonly ClipStream?[] Live = new ClipStream?[Slots];

    readonly object gate = new();
    readonly AudioStream audio;
    readonly int slot;
    public int Rate { get; }

    readonly ClipCursor cursor;

    ClipStream(int slot, int rate)
    {
        this.slot = slot;
        Rate = rate;
        // Always two channels: a stereo clip keeps its sides, a mono one plays on both.
        cursor = new ClipCursor(rate, 2);
        audio = RL.LoadAudioStream((uint)rate, 32, 2);
        Live[slot] = this;
        RL.SetAudioStreamCallback(audio, Callback(slot));
        RL.PlayAudioStream(audio);     // it always plays; silence while nothing is set
    }

    /// <summary>A stream at the rate, or null when every slot is taken.</summary>
    public static ClipStream? Open(int rate)
    {
        for (int i = 0; i < Slots; i++)
            if (Volatile.Read(ref Live[i]) == null) return new ClipStream(i, rate);
        return null;
    }

    public void Start(AudioClip c, int from, bool loops) { lock (gate) cursor.Start(c, from, loops); }
    public void Stop() { lock (gate) cursor.Stop(); }
    public void Pause() { lock (gate) cursor.Pause(); }
    public void Resume() { lock (gate) cursor.Resume(); }
    public void SetLoop(bool loops) { lock (gate) cursor.SetLoop(loops); }
    public void SetVolume(float v) => RL.SetAudioStreamVolume(audio, v);
    public void SetDuck(float factor) { lock (gate) cursor.SetDuck(factor); }

    void Pull(float* output, int frames)
    {
        lock (gate) cursor.Read(new Span<float>(output, frames * 2));
    }

    static void Serve(int slot, void* buffer, uint frames)
    {
        var s = Volatile.Read(ref Live[slot]);
        if (s != null) s.Pull((float*)buffer, (int)frames);
        else new Span<float>(buffer, (int)frames * 2).Clear();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void Pull0(void* b, uint f) => Serve(0, b, f);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void Pull1(void* b, uint f) => Serve(1, b, f);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void Pull2(void* b, uint f) => Serve(2, b, f);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void Pull3(void* b, uint f) => Serve(3, b, f);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void Pull4(void* b, uint f) => Serve(4, b, f);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void Pull5(void* b, uint f) => Serve(5, b, f);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void Pull6(void* b, uint f) => Serve(6, b, f);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] static void Pull7(void* b, uint f) => Serve(7, b, f);

    static delegate* unmanaged[Cdecl]<void*, uint, void> Callback(int slot) => slot switch
    {
        0 => &Pull0,
        1 => &Pull1,
        2 => &Pull2,
        3 => &Pull3,
        4 => &Pull4,
        5 => &Pull5,
        6 => &Pull6,
        _ => &Pull7,
    };

    public void Dispose()
    {
        RL.StopAudioStream(audio);
        RL.UnloadAudioStream(audio);
        Volatile.Write(ref Live[slot], null);
    }
}
