/*
 * Checks the JSON reader for authored files: enumerations are read by name only, and an object may
 * hold comments, trailing commas and omitted members but no unknown ones.
 */
using System.Text.Json;
using Rollway.Engine;

namespace Rollway.Tests.game;

public class AssetJsonTests
{
    /// <summary>Every enumeration the authored files hold, as the generated reader knows them.</summary>
    public static TheoryData<Type> AuthoredEnums()
    {
        var data = new TheoryData<Type>();
        foreach (var assembly in new[] { typeof(GameConfig).Assembly, typeof(AssetFile).Assembly })
        foreach (var type in assembly.GetTypes())
            if (type.IsEnum && AssetJson.Default.GetTypeInfo(type) != null) data.Add(type);
        return data;
    }

    [Theory]
    [MemberData(nameof(AuthoredEnums))]
    public void An_enumeration_reads_by_its_names_and_refuses_a_number(Type type)
    {
        var info = AssetJson.Default.GetTypeInfo(type)!;
        // The last name is taken so that, where its value is not zero, a reader returning the
        // default would fail.
        var name = Enum.GetNames(type)[^1];
        Assert.Equal(Enum.Parse(type, name), JsonSerializer.Deserialize($"\"{name}\"", info));
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize("1", info));
    }

    [Fact]
    public void The_reader_takes_comments_trailing_commas_and_defaults_and_refuses_an_unknown_member()
    {
        // The alpha is left out here and must come back as 1.
        var read = AssetFile.Parse("{ /* authored */ \"r\": 1, \"g\": 0.5, \"b\": 0, }", "c.json", AssetJson.Default.Color);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), read);
        var e = Assert.Throws<AssetException>(() => AssetFile.Parse("{\"r\":1,\"g\":1,\"b\":1,\"glow\":2}", "c.json", AssetJson.Default.Color));
        Assert.Equal(("c.json", "$.glow"), (e.File, e.Field));
    }
}
