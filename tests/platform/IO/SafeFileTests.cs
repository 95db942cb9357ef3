/*
 * Checks how SafeFile reads within a limit, appends, replaces a file atomically and encodes text
 * when something unexpected stands at the path. Hostile kinds are planted in a temp folder and
 * tried under HostileFiles.Guarded, so a blocked open fails one test and does not hang the run. A
 * refusal must be an IOException, caught or recorded inside the guarded delegate, because Guarded
 * treats an escaping exception as a failure.
 */
using Dentwork.IO;

namespace Dentwork.Platform.Tests.IO;

public class SafeFileTests
{
    [Theory]
    [MemberData(nameof(HostileFiles.All), MemberType = typeof(HostileFiles))]
    public void A_hostile_file_is_read_within_its_limit_or_refused_with_its_name(Hostile kind)
    {
        using var dir = new TempFolder();
        string path = dir.File("target");
        HostileFiles.Plant(path, kind);
        var (bytes, error) = HostileFiles.Guarded(() =>
        {
            try
            {
                return ((byte[]?)SafeFile.ReadAllBytes(path, 1024 * 1024), (string?)null);
            }
            catch (IOException e)
            {
                // UnauthorizedAccessException is not an IOException in .NET, so a refused mode-000
                // file passes just if SafeFile reports it as an IOException.
                return ((byte[]?)null, (string?)e.Message);
            }
        }, $"reading a {kind} file");
        switch (kind)
        {
            case Hostile.Empty:
                Assert.Equal([], bytes!);
                break;
            case Hostile.InvalidText:
                // Plant writes 13 bytes for this kind. A byte read must return them untouched,
                // since decoding is the business of ReadAllText.
                Assert.Equal(13, bytes!.Length);
                break;
            case Hostile.Unreadable when HostileFiles.RunningAsRoot:
                Assert.NotNull(bytes);
                break;
            default:
                // Three gigabytes against the 1 MiB limit lands here, as do the links, the FIFO
                // and the folder.
                Assert.True(error != null, $"a {kind} file was read as {bytes?.Length} bytes.");
                Assert.Contains(path, error);
                break;
        }
    }

    [Theory]
    [InlineData(Hostile.Fifo, "pipe")]
    [InlineData(Hostile.Folder, "folder")]
    [InlineData(Hostile.DeviceLink, "not a regular file")]
    [InlineData(Hostile.Huge, "more than")]
    [InlineData(Hostile.DanglingLink, "no such file")]
    public void The_refusal_says_what_stands_there(Hostile kind, string says)
    {
        using var dir = new TempFolder();
        string path = dir.File("target");
        HostileFiles.Plant(path, kind);
        var e = HostileFiles.Guarded(() => Record.Exception(() => SafeFile.ReadAllBytes(path, 4096)), kind.ToString());
        // Subclasses such as FileNotFoundException are accepted too; the wording checked below
        // tells the cases apart.
        Assert.IsAssignableFrom<IOException>(e);
        Assert.Contains(says, e!.Message);
    }

    [Fact]
    public void Invalid_text_reads_as_replacement_characters()
    {
        using var dir = new TempFolder();
        string path = dir.File("text");
        HostileFiles.Plant(path, Hostile.InvalidText);
        string text = SafeFile.ReadAllText(path, 4096);
        Assert.Contains('\uFFFD', text);
        // The planted bytes ED A0 80 would decode to the lone surrogate U+D800 in a lax decoder,
        // so its absence shows that they were replaced.
        Assert.DoesNotContain(text, c => char.IsSurrogate(c));
    }

    [Theory]
    [InlineData(Hostile.Fifo)]
    [InlineData(Hostile.Folder)]
    [InlineData(Hostile.DeviceLink)]
    [InlineData(Hostile.DanglingLink)]
    public void Nothing_is_appended_through_a_link_a_pipe_or_into_a_folder(Hostile kind)
    {
        using var dir = new TempFolder();
        string path = dir.File("log");
        HostileFiles.Plant(path, kind);
        // Dispose closes the stream if the open wrongly succeeds; the recorded exception is then
        // null and the type check fails.
        var e = HostileFiles.Guarded(() => Record.Exception(() => SafeFile.OpenAppend(path).Dispose()), kind.ToString());
        Assert.IsAssignableFrom<IOException>(e);
        Assert.Contains(path, e!.Message);
    }

    [Fact]
    public void A_link_planted_as_the_temp_file_is_replaced_not_written_through()
    {
        using var dir = new TempFolder();
        string victim = dir.File("victim");
        File.WriteAllText(victim, "keep me");
        string path = dir.File("prefs.dat");
        // The link stands at the name the atomic write uses for its temp file. A write that
        // followed it would leave "new" in the victim.
        File.CreateSymbolicLink(path + ".tmp", victim);
        SafeFile.WriteAtomically(path, "new"u8);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_lone_surrogate_is_written_as_a_replacement_character()
    {
        // The lone surrogate becomes the bytes EF BF BD, so the string encodes to five bytes and
        // decodes with U+FFFD in the middle.
        Assert.Equal("a\uFFFDb", SafeFile.Utf8.GetString(SafeFile.Utf8.GetBytes("a\uD800b")));
    }
}
