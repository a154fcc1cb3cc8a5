namespace Velmora.Game.Common;

/// <summary>Tags of a scene's three effect audio sources.</summary>
public static class SfxSourceTag
{
    public const string Source1 = "sfxSource1";
    public const string Source2 = "sfxSource2";
    public const string Source3 = "sfxSource3";
}
