using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Waterworks.Online;

/// <summary>
/// Every record the game reads or writes as JSON, its reader and writer generated at build
/// time: nothing is looked up by reflection, so a trimmed, ahead-of-time build reads the same.
/// </summary>
[JsonSerializable(typeof(LeaderboardResponse))]
[JsonSerializable(typeof(PeriodicallyLeaderboardInfo))]
[JsonSerializable(typeof(UpdateScoreBody))]
[JsonSerializable(typeof(AddScoreBody))]
[JsonSerializable(typeof(RenamePlayerBody))]
[JsonSerializable(typeof(FacebookInfoBody))]
[JsonSerializable(typeof(JsonHelper.Wrapper<LeaderboardItem>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(DailyResultBody))]
[JsonSerializable(typeof(DailyDayReply))]
public sealed partial class GameJson : JsonSerializerContext
{
    /// <summary>The generated reader and writer of <typeparamref name="T"/>; a type left out is a clear error, found by the tests.</summary>
    public static JsonTypeInfo<T> Info<T>() =>
        Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T> ?? throw new NotSupportedException($"{typeof(T).Name} is not among the game's JSON records");
}
