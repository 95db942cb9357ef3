/*
 * Checks that the static registries Resources, SceneCatalog and OutsideLinks act on the current
 * engine and keep separate contents per engine. Creating an engine makes it current and
 * MakeCurrent switches back, so the order of these calls decides which engine a static call
 * reaches. The second test checks that registering a name or scene index again throws an error
 * that names it.
 */
using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Platform.Tests.IO;

public class WiringTests
{
    [Fact]
    public void EachEngineKeepsItsOwnTemplatesScenesAndLinks()
    {
        using var a = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        Resources.RegisterTemplate("stand-in", () => new SceneObject("from a"));
        SceneCatalog.Register(500, "Stage A", _ => { });
        OutsideLinks.Open("https://example.com/a");

        // From here on the static calls reach b, so what was registered in a must be invisible.
        using var b = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        Assert.False(Resources.HasTemplate("stand-in"));
        Assert.Null(SceneCatalog.Find(500));
        Assert.Empty(OutsideLinks.Opened);
        // the same names are free in another engine
        Resources.RegisterTemplate("stand-in", () => new SceneObject("from b"));
        SceneCatalog.Register(500, "Stage A", _ => { });
        Assert.Equal("from b", Resources.Instantiate("stand-in").Name);

        // Switching back must find a's template and its one opened link unchanged by b.
        a.MakeCurrent();
        Assert.Equal("from a", Resources.Instantiate("stand-in").Name);
        Assert.Single(OutsideLinks.Opened);
    }

    /// <summary>
    /// The actions are stored, not run, while the rows are built. They run inside the test, once
    /// its engine holds the first registrations. The scene rows clash in one way each: index 7 with
    /// a new name, then "Yard" with a new index.
    /// </summary>
    public static TheoryData<string, Action, string> Twice => new()
    {
        { "template", () => Resources.RegisterTemplate("car", () => new SceneObject("car")), "'car'" },
        { "asset", () => Resources.Register("clip", new object()), "'clip'" },
        { "scene index", () => SceneCatalog.Register(7, "Other", _ => { }), "\"Yard\" and \"Other\"" },
        { "scene name", () => SceneCatalog.Register(8, "Yard", _ => { }), "\"Yard\"" },
    };

    [Theory]
    [MemberData(nameof(Twice))]
    public void ANameRegisteredTwiceIsAnErrorNamingIt(string what, Action again, string named)
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        Resources.RegisterTemplate("car", () => new SceneObject("car"));
        Resources.Register("clip", new object());
        SceneCatalog.Register(7, "Yard", _ => { });
        var e = Assert.Throws<DuplicateRegistrationException>(again);
        Assert.Contains(named, e.Message);
        Assert.Contains("twice", e.Message);
        // The first column just labels the row in the test list.
        _ = what;
    }
}
