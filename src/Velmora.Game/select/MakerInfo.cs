using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>
/// Who made the game, as the shipped data file "Data/maker.json" says ({"webAddress": "..."}). The address is a
/// setting, so a new home page needs no new build; a missing or broken file falls back to our own address.
/// </summary>
public static class MakerInfo
{
    public const string FilePath = "Data/maker.json";
    public const string FallbackWebAddress = "https://velmora.example";

    public static string ReadWebAddress(IPackagedFiles files)
    {
        var text = files.ReadText(FilePath);
        if (text == null)
        {
            Log.Warning($"{FilePath} is missing; the share text uses {FallbackWebAddress}.");
            return FallbackWebAddress;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty("webAddress", out var v) && v.ValueKind == JsonValueKind.String &&
                v.GetString() is { Length: > 0 } address)
                return address;
            Log.Warning($"{FilePath} has no \"webAddress\" text; the share text uses {FallbackWebAddress}.");
        }
        catch (JsonException ex)
        {
            Log.Warning($"{FilePath} is not valid JSON ({ex.Message}); the share text uses {FallbackWebAddress}.");
        }
        return FallbackWebAddress;
    }
}
