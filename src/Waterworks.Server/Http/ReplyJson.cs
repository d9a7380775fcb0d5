using System.Text.Json.Serialization;
using Waterworks.Rules;
using Waterworks.Server.Leaderboards;
using Waterworks.Server.Login;

namespace Waterworks.Server.Http;

/// <summary>Serialisers of the busiest replies, generated at build time rather than by reflection.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified)]
[JsonSerializable(typeof(LeaderboardResponse))]
[JsonSerializable(typeof(PeriodicallyLeaderboardInfo))]
[JsonSerializable(typeof(ScoreReply))]
[JsonSerializable(typeof(RenameReply))]
[JsonSerializable(typeof(LoginReply))]
[JsonSerializable(typeof(DailyResultReply))]
[JsonSerializable(typeof(DailyDayReply))]
public sealed partial class ReplyJson : JsonSerializerContext;
