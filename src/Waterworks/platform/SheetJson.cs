/*
 * Gives System.Text.Json generated metadata for the listed types, which callers reach through
 * Default or through Info when the type is a generic parameter.
 */
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Waterworks.Platform;

/// <summary>The social network stand-in's records, read and written by generated code.</summary>
[JsonSerializable(typeof(SocialStandInClient.LoginBody))]
[JsonSerializable(typeof(SocialStandInClient.LoginReply))]
[JsonSerializable(typeof(SocialStandInClient.FeedBody))]
[JsonSerializable(typeof(SocialStandInClient.PostReply))]
[JsonSerializable(typeof(StoredProfile))]
[JsonSerializable(typeof(Dictionary<string, string>))]
sealed partial class SheetJson : JsonSerializerContext
{
    /// <summary>
    /// A type missing from the attributes above has no metadata, so it fails here by name.
    /// </summary>
    public static JsonTypeInfo<T> Info<T>() =>
        Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T> ?? throw new NotSupportedException($"{typeof(T).Name} is not among the social sheet's JSON records");
}
