/*
 * Checks how Json.Read fills plain records from text and how it reports text that does not fit.
 * Read throws JsonReadException with a message naming the type, and TryRead turns the same failure
 * into false plus one log line carrying the caller's label. Game and Catalog hold initial values
 * on purpose, because keys absent from the text must leave them untouched.
 */
using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Platform.Tests.IO;

public class JsonTests
{
    public sealed class Game
    {
        public string name = "";
        public List<string> imageUrls = new();
        public int rank;
        /// <summary>
        /// Differs from the type's own default of 0, so a test can tell an untouched field from one
        /// that was reset.
        /// </summary>
        public float score = 1.5f;
        public bool live;
        public string Store { get; set; } = "none";
    }

    public sealed class Catalog
    {
        public List<Game> gameList = new();
        public int[] counts = [];
        public Game? featured;
    }

    [Fact]
    public void ReadsFieldsPropertiesListsAndNestedRecordsIgnoringUnknownKeys()
    {
        // The first game sets each member and adds a nested unknown key that must be skipped
        // whole. The second gives only a name, so its other members show the initial values. The
        // key featured is absent and stays null.
        string text = """
            {
              "gameList": [
                { "name": "Rust Bucket", "imageUrls": ["http://a/1.png", "http://a/2.png"], "rank": -3,
                  "score": 2.25, "live": true, "Store": "x", "extra": { "deep": [1, 2] } },
                { "name": "Ünï ☃" }
              ],
              "counts": [1, 2, 3],
              "unknown": null
            }
            """;
        var c = Json.Read<Catalog>(text);
        Assert.Equal(2, c.gameList.Count);
        var first = c.gameList[0];
        Assert.Equal(("Rust Bucket", -3, 2.25f, true, "x"), (first.name, first.rank, first.score, first.live, first.Store));
        Assert.Equal(["http://a/1.png", "http://a/2.png"], first.imageUrls);
        // keys absent from the text keep what the record was built with
        var second = c.gameList[1];
        Assert.Equal(("Ünï ☃", 0, 1.5f, "none"), (second.name, second.rank, second.score, second.Store));
        Assert.Empty(second.imageUrls);
        Assert.Equal([1, 2, 3], c.counts);
        Assert.Null(c.featured);
    }

    /// <summary>
    /// The second argument is a fragment the message must contain, such as the path of the
    /// offending value. An empty fragment matches any text, so those rows check only the exception
    /// type and the "not a Game" beginning. Values are not converted: "5" is no int, 1.5 is no int,
    /// and null is refused for a non-nullable string.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("{ \"name\": \"a\" ", "")]
    [InlineData("{ \"name\": 5 }", "$.name")]
    [InlineData("{ \"rank\": \"5\" }", "$.rank")]
    [InlineData("{ \"rank\": 1.5 }", "$.rank")]
    [InlineData("{ \"name\": null }", "name")]
    [InlineData("{ \"imageUrls\": \"one\" }", "$.imageUrls")]
    [InlineData("{ \"name\": \"a\", }", "")]
    [InlineData("{ \"name\": \"a\" } trailing", "")]
    [InlineData("null", "null")]
    [InlineData("[1, 2]", "")]
    public void MalformedTextIsAnErrorThatSaysWhere(string text, string mentioned)
    {
        var e = Assert.Throws<JsonReadException>(() => Json.Read<Game>(text));
        Assert.StartsWith("not a Game", e.Message);
        Assert.Contains(mentioned, e.Message);
    }

    [Fact]
    public void TryReadLogsOneLineNamingTheFile()
    {
        using var log = Log.Capture();
        Assert.False(Json.TryRead<Game>("{ \"rank\": true }", "AppsList", out _));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("AppsList", line.Message);
        Assert.Contains("line 1", line.Message);

        Assert.True(Json.TryRead<Game>("{ \"rank\": 4 }", "AppsList", out var game));
        Assert.Equal(4, game.rank);
        // The count is still one, so the successful read added nothing to the log.
        Assert.Single(log.Lines);
    }
}
