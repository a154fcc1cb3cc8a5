namespace Velmora.Game.Level;

/// <summary>How a percent-bounded patrol enemy turns at its bounds.</summary>
public enum PathType
{
    /// <summary>Reverses at each bound and stays on its side.</summary>
    PingPong = 0,
    /// <summary>Reverses and crosses to the other side: out on one side, back on the other.</summary>
    Circuit = 1,
}
