namespace Velmora.Engine;

/// <summary>
/// The operating system's services the game asks for. The desktop host fills these with its stand-ins;
/// tests use recording fakes. Anything left unset is a silent no-op.
/// </summary>
public sealed class PlatformServices
{
    public IVibration Vibration { get; set; } = new NoVibration();
    public IScreenSleep ScreenSleep { get; set; } = new NoScreenSleep();

    sealed class NoVibration : IVibration { public void Vibrate() { } }
    sealed class NoScreenSleep : IScreenSleep { public bool NeverSleep { get; set; } }
}

public interface IVibration { void Vibrate(); }
public interface IScreenSleep { bool NeverSleep { get; set; } }
