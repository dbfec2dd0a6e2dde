using System.Text.Json;
using System.Text.Json.Serialization;
using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.levels;
using Commando.Game.screens;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game;

/// <summary>The JSON contracts of every content file's loader type, made at compile time.</summary>
/// <remarks>A loader type missing here is a content problem naming it, in every build. Loader types take
/// <c>set</c>, not <c>init</c>: a generated contract gives an init property that a file leaves out its type's default
/// (null for a list) in place of the value it starts with.</remarks>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ThemeData))]
[JsonSerializable(typeof(GPGSIds))]
[JsonSerializable(typeof(SocialSettings))]
[JsonSerializable(typeof(Notifynow.Content))]
[JsonSerializable(typeof(WeaponCatalogue))]
[JsonSerializable(typeof(EnemyCatalogue))]
[JsonSerializable(typeof(ServiceSettings))]
[JsonSerializable(typeof(InputBindings))]
[JsonSerializable(typeof(DailyPrizeTable))]
[JsonSerializable(typeof(LevelRewards))]
[JsonSerializable(typeof(LayoutData))]
[JsonSerializable(typeof(TextsFile))]
[JsonSerializable(typeof(PlayerTuning))]
public sealed partial class ContentJson : JsonSerializerContext;
