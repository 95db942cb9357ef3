/*
 * Checks the order in which DataFolder.Resolve chooses a folder: the given path, then
 * DENTWORK_DATA, then the platform's usual place. Variables, platform flag and home directory are
 * passed in as arguments, so the cases do not depend on the machine's own settings.
 */
using Dentwork.IO;

namespace Dentwork.Platform.Tests.IO;

public class DataFolderTests
{
    private static readonly string Home = Path.GetFullPath("/home/ann");

    /// <summary>
    /// An empty string counts as not given, and a relative XDG_DATA_HOME is skipped in favour of
    /// the home directory.
    /// </summary>
    [Theory]
    [InlineData("/given/dir", "/env/dir", "/xdg", false, "/given/dir")]
    [InlineData(null, "/env/dir", "/xdg", false, "/env/dir")]
    [InlineData("", "/env/dir", "/xdg", false, "/env/dir")]
    [InlineData(null, null, "/xdg", false, "/xdg/dentwork")]
    [InlineData(null, "", "relative/xdg", false, "/home/ann/.local/share/dentwork")]
    [InlineData(null, null, null, false, "/home/ann/.local/share/dentwork")]
    public void ResolvesInOrderOfPrecedence(string? given, string? env, string? xdg, bool windows, string expected)
    {
        var vars = new Dictionary<string, string?> { ["DENTWORK_DATA"] = env, ["XDG_DATA_HOME"] = xdg };
        string folder = DataFolder.Resolve(given, k => vars.GetValueOrDefault(k), windows, Home);
        // The expected text goes through GetFullPath as well, so the Unix-style literals also
        // compare equal on Windows.
        Assert.Equal(Path.GetFullPath(expected), folder);
    }

    [Fact]
    public void OnWindowsUsesAppData()
    {
        var vars = new Dictionary<string, string?> { ["APPDATA"] = Path.Combine(Home, "Roaming") };
        Assert.Equal(Path.Combine(Home, "Roaming", "Dentwork"), DataFolder.Resolve(null, k => vars.GetValueOrDefault(k), true, Home));
    }
}
