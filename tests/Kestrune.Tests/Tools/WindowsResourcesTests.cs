/*
 * These tests build a Windows resource file from an icon, a manifest and a version, read it back
 * and compare the entries with what went in. WindowsResources.Res writes and WindowsResources.Read
 * takes apart, so the round trip covers both, and some fields are also checked at their byte
 * offsets. The manifest comes from the desktop project in the repository, and a separate test
 * checks its settings. The remaining tests check that a bad icon or version throws.
 */
using System.Buffers.Binary;
using System.Text;
using System.Xml.Linq;
using Kestrune.Art;
using Kestrune.Tests.Desktop;
using Kestrune.Tools;

namespace Kestrune.Tests.Tools;

public sealed class WindowsResourcesTests
{
    private static readonly string ManifestPath = Path.Combine(DesktopRunner.RepoRoot, "src", "Kestrune.Desktop", "kestrune.manifest");

    [Fact]
    public void The_resource_file_carries_every_icon_picture_the_game_s_version_texts_and_the_manifest()
    {
        var pngs = IconFiles.Pngs([16, 32]);
        var ico = IconFiles.Ico(pngs);
        string manifest = File.ReadAllText(ManifestPath);
        var entries = WindowsResources.Read(WindowsResources.Res(ico, manifest, "1.2.3"));

        // Sorted by id because the group's entries are matched to the pictures by position below.
        var icons = entries.Where(e => e.type == WindowsResources.Icon).OrderBy(e => e.id).ToList();
        Assert.Equal([pngs[16], pngs[32]], icons.Select(e => e.data));
        var group = Assert.Single(entries, e => e.type == WindowsResources.GroupIcon);
        Assert.Equal(WindowsResources.MainIcon, group.id);
        for (int i = 0; i < icons.Count; i++)
        {
            // the group's entry is the icon file's, but for the picture's id in place of its offset
            Assert.Equal(ico.AsSpan(6 + 16 * i, 12).ToArray(), group.data.AsSpan(6 + 14 * i, 12).ToArray());
            // An icon file's entry is 16 bytes and ends in a 4-byte offset; a group's is 14 and
            // ends in a 2-byte id. For the second picture the shared 12 bytes start at 22 in the
            // file and at 20 in the group, and the id is at 32.
            Assert.Equal(icons[i].id, BinaryPrimitives.ReadUInt16LittleEndian(group.data.AsSpan(6 + 14 * i + 12)));
        }

        var texts = WindowsResources.VersionStrings(entries).ToDictionary(t => t.key, t => t.value);
        Assert.Equal("Kestrune", texts["CompanyName"]);
        Assert.Equal("Kestrune", texts["ProductName"]);
        Assert.Equal("Kestrune", texts["FileDescription"]);
        Assert.Equal("kestrune.exe", texts["OriginalFilename"]);
        Assert.Equal("1.2.3", texts["FileVersion"]);
        var version = Assert.Single(entries, e => e.type == WindowsResources.Version).data;
        // the fixed part's file version: 1.2 in the high word, 3.0 in the low
        int fixedAt = version.AsSpan().IndexOf(new byte[] { 0xBD, 0x04, 0xEF, 0xFE });
        // fixedAt is where the fixed part's signature 0xFEEF04BD starts, stored low byte first;
        // the two halves of the file version follow at 8 and 12 bytes from it.
        Assert.Equal(0x00010002u, BinaryPrimitives.ReadUInt32LittleEndian(version.AsSpan(fixedAt + 8)));
        Assert.Equal(0x00030000u, BinaryPrimitives.ReadUInt32LittleEndian(version.AsSpan(fixedAt + 12)));

        // ReadAllText drops a byte order mark and GetString keeps one, so the embedded manifest
        // must not begin with one.
        Assert.Equal(manifest, Encoding.UTF8.GetString(Assert.Single(entries, e => e.type == WindowsResources.Manifest).data));
    }

    [Fact]
    public void The_manifest_asks_for_per_monitor_v2_awareness_and_the_caller_s_rights()
    {
        var doc = XDocument.Load(ManifestPath);
        var awareness = doc.Descendants(XName.Get("dpiAwareness", "http://schemas.microsoft.com/SMI/2016/WindowsSettings")).Single();
        // The value is a list in order of preference, so only its first item has to be
        // PerMonitorV2.
        Assert.Equal("PerMonitorV2", awareness.Value.Split(',')[0].Trim());
        Assert.Equal("true/pm", doc.Descendants(XName.Get("dpiAware", "http://schemas.microsoft.com/SMI/2005/WindowsSettings")).Single().Value);
        Assert.Equal("asInvoker", doc.Descendants(XName.Get("requestedExecutionLevel", "urn:schemas-microsoft-com:asm.v3")).Single().Attribute("level")?.Value);
    }

    [Theory]
    [InlineData(new byte[] { 0, 0, 2, 0, 1, 0 }, "1.0.0")]       // a cursor file, not an icon
    [InlineData(new byte[] { 0, 0, 1, 0, 3, 0, 0 }, "1.0.0")]    // three pictures announced, none there
    public void Broken_icon_files_are_refused(byte[] ico, string version)
    {
        // The version is a good one in each case, so the icon alone must cause the exception.
        Assert.Throws<ArgumentException>(() => WindowsResources.Res(ico, "<assembly/>", version));
    }

    [Fact]
    public void A_version_that_is_not_one_is_refused()
    {
        var ico = IconFiles.Ico(IconFiles.Pngs([16]));
        // Here the icon is valid, which leaves the version text as the only thing to refuse.
        Assert.Throws<ArgumentException>(() => WindowsResources.Res(ico, "<assembly/>", "one"));
    }
}
