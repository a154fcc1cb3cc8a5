using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Game.Scenes;

/// <summary>
/// The layout reader made at compile time: the game reads every layout at start-up, and a reader built by
/// reflection on first use costs more than all the files together.
/// </summary>
[JsonSourceGenerationOptions(
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.Strict,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(LevelLayout))]
internal sealed partial class LevelLayoutJson : JsonSerializerContext
{
}
