using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rollway;

/// <summary>
/// How the authored files are read: comments and trailing commas allowed, a member the record lacks refused, fields
/// by name, enumerations by name. The reader code for each record is generated at build, so reading needs neither
/// reflection nor emitted code, and the trimmed native build reads the same as the one run by dotnet.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    IncludeFields = true,
    // every enumeration an authored file holds, by name only: a bare number is refused
    Converters = [
        typeof(NamedOnly<Rollway.Engine.Audio.Waveform>),
        typeof(NamedOnly<Rollway.Engine.Tweening.Ease>),
        typeof(NamedOnly<ItemType>),
        typeof(NamedOnly<JoinKind>),
        typeof(NamedOnly<LookPattern>),
        typeof(NamedOnly<LookShape>),
        typeof(NamedOnly<LookTexture>),
        typeof(NamedOnly<ObstacleKind>),
        typeof(NamedOnly<PartShape>),
        typeof(NamedOnly<PropKind>),
        typeof(NamedOnly<SceneryKind>),
        typeof(NamedOnly<SkinQuality>),
        typeof(NamedOnly<TrackKind>),
    ])]
[JsonSerializable(typeof(AdsConfig))]
[JsonSerializable(typeof(AudioConfig))]
[JsonSerializable(typeof(CatalogueData))]
[JsonSerializable(typeof(GameConfig))]
[JsonSerializable(typeof(GameIconFile))]
[JsonSerializable(typeof(GhostConfig))]
[JsonSerializable(typeof(LevelFile))]
[JsonSerializable(typeof(OptionsConfig))]
[JsonSerializable(typeof(ProfileFile))]
[JsonSerializable(typeof(RaceTuning))]
[JsonSerializable(typeof(SheetLayout))]
[JsonSerializable(typeof(TransitionConfig))]
[JsonSerializable(typeof(TrialSettings))]
[JsonSerializable(typeof(UiConfig))]
[JsonSerializable(typeof(WheelConfig))]
[JsonSerializable(typeof(string))]
public sealed partial class AssetJson : JsonSerializerContext;

/// <summary>An enumeration read and written by its names; a number in its place is an error.</summary>
public sealed class NamedOnly<T>() : JsonStringEnumConverter<T>(namingPolicy: null, allowIntegerValues: false) where T : struct, Enum;

/// <summary>The stored skin record: fields by name, everything else as the reader's defaults.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(StorageSkinData))]
public sealed partial class StoredJson : JsonSerializerContext;
