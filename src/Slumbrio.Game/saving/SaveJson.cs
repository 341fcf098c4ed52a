using System.Text.Json.Serialization;

namespace Slumbrio.Game;

/// <summary>
/// Every kind of value the game saves, serialized without reflection (the player's build is trimmed). Default
/// writer settings, plus public fields so plain records like the coin wallet keep their members.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(CoinSystem))]
internal sealed partial class SaveJson : JsonSerializerContext;
