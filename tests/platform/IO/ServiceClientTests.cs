/*
 * Tests three helpers around the game's services: the PNG encoder and decoder, an append-only file
 * of JSON lines that moves itself aside at a size limit, and store links with click attribution.
 * Failures are expected as return values and not as exceptions: TryDecode gives null and a reason,
 * Append gives false. Attribution works across frames, recording the click in a file and handing
 * the link to a listener when the engine next runs.
 */
using Dentwork.Graphics;
using Dentwork.Services;

namespace Dentwork.Platform.Tests.IO;

public class PngTests
{
    [Fact]
    public void APictureWrittenReadsBackPixelForPixel()
    {
        // Unequal sides make swapped rows and columns show up in the comparison.
        var t = new Texture(5, 3);
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 5; x++)
            {
                // Red grows from 0 to 1 across the five columns and green down the three rows,
                // while alpha alternates between 1 and 0.25, so neighbouring pixels differ.
                t.SetPixel(x, y, new Color(x / 4f, y / 2f, 0.5f, (x + y) % 2 == 0 ? 1f : 0.25f));
            }
        }
        var back = Png.TryDecode(Png.Encode(t), out string error);
        Assert.True(back != null, error);
        Assert.Equal(t.Pixels, back!.Pixels);
    }

    public static TheoryData<string, byte[]> Bad()
    {
        var good = Png.Encode(Texture.Solid(Color.Red, 8));
        // Works on a clone because the intact bytes are still needed for the row that is cut
        // short. Bytes 16 to 19 are the big-endian width, after the 8-byte signature and the
        // chunk's length and type: 65536 + 34304 + 160 = 100000. The header's checksum is not
        // redone, so the size message has to win over any complaint about it.
        var huge = (byte[])good.Clone();
        // the header claims 100,000 pixels a side
        huge[16] = 0;
        huge[17] = 1;
        huge[18] = 0x86;
        huge[19] = 0xA0;
        // Each row pairs a fragment of the expected reason with the bytes. Cutting 20 bytes
        // removes the 12-byte end chunk and part of the chunk before it.
        var data = new TheoryData<string, byte[]>
        {
            { "not a PNG picture", "<html>no</html>"u8.ToArray() },
            { "ends early", good[..(good.Length - 20)] },
            { "at most 4096", huge },
            { "not a PNG picture", [] },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Bad))]
    public void WhatIsNoPictureOfOursIsRefusedWithAReason(string said, byte[] bytes)
    {
        Assert.Null(Png.TryDecode(bytes, out string error));
        Assert.Contains(said, error);
    }
}

public class JsonLinesFileTests
{
    [Fact]
    public void AFileAtItsSizeIsMovedAsideAndWritingGoesOn()
    {
        using var dir = new TempFolder();
        var file = new JsonLinesFile(dir.File("events.jsonl"), maxBytes: 400);
        for (int i = 0; i < 20; i++)
        {
            Assert.True(file.Append(new Dictionary<string, string> { ["n"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) }));
        }
        Assert.True(new FileInfo(file.Path).Length <= 400);
        Assert.True(File.Exists(file.RotatedPath));
        var kept = file.ReadAll().Select(d => int.Parse(d["n"], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // the newest lines survive, in order
        Assert.Equal(19, kept[^1]);
        // Older lines may be gone, so the first number can be above 0, but what remains must be an
        // unbroken run up to 19.
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
    }

    [Fact]
    public void AFileThatCannotBeWrittenSaysSoOnce()
    {
        using var dir = new TempFolder();
        // A directory with the file's name makes each append fail, and two failures must still
        // give a single log line.
        Directory.CreateDirectory(dir.File("events.jsonl"));
        var file = new JsonLinesFile(dir.File("events.jsonl"));
        using var log = Dentwork.Core.Log.Capture();
        Assert.False(file.Append(new Dictionary<string, string> { ["a"] = "1" }));
        Assert.False(file.Append(new Dictionary<string, string> { ["a"] = "2" }));
        Assert.Single(log.Lines);
    }
}

public class AttributionTests
{
    private sealed class Listener : IStoreLinkListener
    {
        public string? Link;

        public void onOpenStoreLinkGenerated(string link) => Link = link;
    }

    [Fact]
    public void TheStoreLinkCarriesTheIdAndParametersEscapedAtTheNextFrame()
    {
        using var dir = new TempFolder();
        using var engine = new Dentwork.Core.Engine();
        // Set before Attribution is used, so the click file lands in the temporary folder.
        ServiceHost.For(engine).Folder = dir.Path;
        var listener = new Listener();
        Attribution.For(engine).AttributeAndOpenStore("com.x&evil=1", "Native", new Dictionary<string, string> { ["af_sub1"] = "Main Menu" }, listener);
        // Still null right after the call: the listener is told during the next frame, not from
        // inside the call.
        Assert.Null(listener.Link);
        engine.Frame(1f / 60f);
        // The id is escaped once, so & becomes %26. The referrer is a query string inside a query
        // value, so its parameters are escaped twice: the space in "Main Menu" becomes %20 and
        // then %2520.
        Assert.Equal("https://play.google.com/store/apps/details?id=com.x%26evil%3D1&referrer=c%3DNative%26af_sub1%3DMain%2520Menu", listener.Link);
        var click = Assert.Single(Attribution.For(engine).File.ReadAll());
        // The file keeps the id as it was passed in, without the escaping used in the link.
        Assert.Equal("com.x&evil=1", click["app"]);
    }
}
