using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentKit.Catalog;

namespace ContentKit.Tests;

/// <summary>
/// A catalog that leaves out a value it may leave out reads as if that value were empty, and every
/// value it does hold, beside the missing one and elsewhere, comes through unchanged.
/// </summary>
public sealed class CatalogMissingValuesTests
{
    private const string Sound = """
        {"formatVersion":1,"arcs":[{"name":"Pond Stories","books":[
          {"number":1,"names":{"English":"The Lost Star","Russian":"Звезда"},"cover":"covers/book1.png","chapters":[
            {"number":1,"key":"b1c1","preloaded":true,"image":"chapters/b1c1.png","notificationTitle":"New chapter","notificationBody":"Olly is back",
             "languages":{"English":{"name":"A Light","package":"chapters/b1c1_en.pkg","manifest":"chapters/b1c1_en.manifest","asset":"Chapter_b1c1"},
                          "Russian":{"name":"Огонёк","package":"chapters/b1c1_ru.pkg","manifest":"chapters/b1c1_ru.manifest","asset":"Chapter_b1c1"}}},
            {"number":2,"key":"b1c2","preloaded":false,"image":"chapters/b1c2.png","notificationTitle":"Another","notificationBody":"The way home",
             "languages":{"English":{"name":"Olly Knows","package":"chapters/b1c2_en.pkg","manifest":"chapters/b1c2_en.manifest","asset":"Chapter_b1c2"}}}]}]}]}
        """;

    // Where a value is left out (written null), and the empty value it reads as.
    [Theory]
    [InlineData("arcs.0.name", "\"\"")]
    [InlineData("arcs.0.books.0.names.Russian", "\"\"")]
    [InlineData("arcs.0.books.0.chapters.1.notificationTitle", "\"\"")]
    [InlineData("arcs.0.books.0.chapters.1.notificationBody", "\"\"")]
    [InlineData("arcs.0.books.0.chapters.0.languages.English.manifest", "\"\"")]
    [InlineData("arcs.0.books.0.chapters.0.languages.Russian.name", "\"\"")]
    public void A_value_left_out_reads_as_empty_and_every_other_value_is_kept(string path, string empty)
    {
        var read = Read(With(path, null), out var problem);
        Assert.True(read is not null, problem);

        var expected = Read(With(path, JsonNode.Parse(empty)), out problem);
        Assert.True(expected is not null, problem);
        Assert.Equal(Json(expected), Json(read));
    }

    private static CheckedCatalog? Read(string json, out string? problem) => CatalogReader.Read(Encoding.UTF8.GetBytes(json), out problem);

    private static string Json(CheckedCatalog catalog) => JsonSerializer.Serialize(catalog.Document);

    /// <summary>The sound catalog with the value at a dotted path replaced (a number is a list's index).</summary>
    private static string With(string path, JsonNode? value)
    {
        var root = JsonNode.Parse(Sound)!;
        var parts = path.Split('.');
        var node = root;
        foreach (var part in parts[..^1])
        {
            node = int.TryParse(part, out var index) ? node![index] : node![part];
        }

        node![parts[^1]] = value;
        return root.ToJsonString();
    }
}
