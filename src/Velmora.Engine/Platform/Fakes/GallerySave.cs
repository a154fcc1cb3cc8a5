namespace Velmora.Engine;

/// <summary>One picture handed to the gallery: where it would go and the PNG as it was at that moment.</summary>
public sealed record GallerySave(string Album, string FileNamePattern, int Width, int Height, byte[] Png);
