/*
 * Proves that the importer turns down a spoiled book file and leaves the device as it was. Each
 * case starts from the good file that the shared fixture exported: Read takes it apart into Parts,
 * one edit from Hostile spoils it, and Write zips it again. The device's rows and file hashes are
 * recorded before BookImporter runs and compared afterwards. Read builds new Parts for each case,
 * so no edit reaches the fixture or another case.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Pagelume.App.content;
using Pagelume.App.content.transfer;
using Pagelume.TestSupport.Harness;

namespace Pagelume.Distribution.Tests.Transfer;

/// <summary>Damaged and hostile book files: each is refused with a message and changes nothing on the device.</summary>
public sealed class HostileBookFileTests : IClassFixture<ExportedBookFixture>
{
    private readonly ExportedBookFixture exported;

    public HostileBookFileTests(ExportedBookFixture exported)
    {
        this.exported = exported;
    }

    /// <summary>A book file taken apart: its manifest and its entries in order (a name may come twice).</summary>
    public sealed class Parts
    {
        public JsonObject Manifest { get; set; } = new();

        public List<(string Name, byte[] Bytes)> Entries { get; } = [];

        public bool WriteManifest { get; set; } = true;

        /// <summary>
        /// When set, these bytes are written as the manifest in place of the Manifest object; they
        /// are ignored if WriteManifest is false.
        /// </summary>
        public byte[]? Raw { get; set; }

        /// <summary>
        /// Returns the live node of the first path with this ending, so a change to it changes the
        /// manifest. It throws when no path matches.
        /// </summary>
        public JsonObject FileEntry(string suffix) =>
            Manifest["files"]!.AsArray().Select(f => f!.AsObject()).First(f => ((string)f["path"]!).EndsWith(suffix, StringComparison.Ordinal));

        /// <summary>
        /// Adds the entry and a manifest record with its true size and hash, so that neither of
        /// these is what gives the file away.
        /// </summary>
        public void Add(string name, byte[] bytes, string kind)
        {
            Entries.Add((name, bytes));
            Manifest["files"]!.AsArray().Add(new JsonObject
            {
                ["path"] = name,
                ["kind"] = kind,
                ["size"] = bytes.Length,
                ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)),
            });
        }

        /// <summary>
        /// Swaps the bytes of the first entry with this ending and keeps its name. With fixManifest
        /// the size and hash agree again, so only a look at the content can tell; without it the
        /// manifest still describes the old bytes. An ending that matches nothing throws, as the
        /// index is then -1.
        /// </summary>
        public void Replace(string suffix, byte[] bytes, bool fixManifest)
        {
            var i = Entries.FindIndex(e => e.Name.EndsWith(suffix, StringComparison.Ordinal));
            Entries[i] = (Entries[i].Name, bytes);
            if (fixManifest)
            {
                // The ending is looked up again in the manifest, so it must pick the same file
                // there as among the entries.
                var f = FileEntry(suffix);
                f["size"] = bytes.Length;
                f["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes));
            }
        }
    }

    /// <summary>
    /// Each row breaks one rule and leaves the rest of the file as exported. An edit to Entries
    /// alone makes the archive disagree with its manifest, while the left-out sound is taken from
    /// both, so they still agree and only the book's own needs reveal the gap. The size 1L &lt;&lt;
    /// 40 is 1,099,511,627,776 bytes.
    /// </summary>
    public static TheoryData<string, Action<Parts>> Hostile => new()
    {
        { "a name that climbs out of the book", p => p.Add("../../evil.png", Png, "image") },
        { "a rooted name", p => p.Add("/tmp/evil.xml", "<x/>"u8.ToArray(), "xml") },
        { "a name into another book's folder", p => p.Add("Pagelume_3/apple.png", Png, "image") },
        { "an entry the manifest does not list", p => p.Entries.Add(("Pagelume_2/extra.png", Png)) },
        { "a checksum that does not match", p => p.FileEntry(".mp3")["sha256"] = new string('0', 64) },
        { "content changed under its checksum", p => p.Replace("apple.png", Png, fixManifest: false) },
        { "a size larger than the entry", p => p.FileEntry(".dat")["size"] = (long)p.FileEntry(".dat")["size"]! + 1 },
        { "a size beyond any book file", p => p.FileEntry(".dat")["size"] = 1L << 40 },
        { "a sound listed as a picture", p => p.FileEntry(".mp3")["kind"] = "image" },
        { "a picture that is no picture", p => p.Replace("apple.png", "#!/bin/sh\nrm -rf ~\n"u8.ToArray(), fixManifest: true) },
        { "a data file that is no data file", p => p.Replace("_1.dat", "<xml/>"u8.ToArray(), fixManifest: true) },
        { "an unknown kind", p => p.FileEntry(".xml")["kind"] = "script" },
        { "two entries with one name", p => p.Entries.Add(p.Entries.First(e => e.Name.EndsWith(".mp3", StringComparison.Ordinal))) },
        { "two names one file system takes as one", p => p.Entries.Add((p.Entries.First(e => e.Name.EndsWith(".mp3", StringComparison.Ordinal)).Name.ToUpperInvariant(), [1, 2, 3])) },
        { "a file listed twice", p => p.Manifest["files"]!.AsArray().Add(p.FileEntry(".mp3").DeepClone()) },
        { "a file the book needs left out", p => { var f = p.FileEntry(".mp3"); p.Manifest["files"]!.AsArray().Remove(f); p.Entries.RemoveAll(e => e.Name == (string)f["path"]!); } },
        { "no manifest", p => p.WriteManifest = false },
        { "a manifest that is not JSON", p => p.Raw = "{\"format\": \"pagelume-book\", "u8.ToArray() },
        { "a manifest of another format", p => p.Manifest["format"] = "something-else" },
        { "a manifest of a later version", p => p.Manifest["version"] = 99 },
        { "a book id that climbs out", p => p.Manifest["book"]!["id"] = "../../x" },
        { "a unit of another book", p => p.Manifest["units"]![0]!["booksId"] = "3" },
        { "a word of no unit", p => p.Manifest["words"]![0]!["unitsId"] = "77" },
        { "a unit version that is not a number", p => p.Manifest["units"]![0]!["version"] = "one" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_book_file_is_refused_and_changes_nothing(string what, Action<Parts> spoil)
    {
        using var app = HeadlessApp.Start();
        // Has to come before the snapshots, or the content installed here could be taken for a
        // change made by the import.
        using (new DataService(pagelumeConstants.DATABASE_AR))
        {
            // The starter content is installed, as on any device that has run once.
        }

        var parts = Read(exported.File);
        spoil(parts);
        var file = Path.Combine(app.Setup.Root, "hostile" + BookArchive.Extension);
        Write(parts, file);

        var root = app.Setup.ContentRoot;
        // Taken after the spoiled file is written and just before the import, so the import is the
        // only step between the two snapshots.
        var rows = DeviceState.Rows(app.Setup);
        var files = DeviceState.Files(root);
        var result = BookImporter.Import(file);

        Assert.False(result.Imported, what + " was imported");
        Assert.Contains("Nothing was changed", result.Message, StringComparison.Ordinal);
        Assert.Equal(rows, DeviceState.Rows(app.Setup));
        Assert.Equal(files, DeviceState.Files(root));
        // The file snapshot covers the content root alone; these two checks look for the escaping
        // names outside it.
        Assert.False(File.Exists(Path.Combine(app.Setup.Root, "evil.png")));
        Assert.False(File.Exists("/tmp/evil.xml"));
    }

    [Fact]
    public void A_file_that_is_not_a_zip_is_refused()
    {
        using var app = HeadlessApp.Start();
        var file = Path.Combine(app.Setup.Root, "notes" + BookArchive.Extension);
        // The extension is right and only the content is wrong, so the refusal cannot come from
        // the file's name.
        File.WriteAllText(file, "kia ora");
        var result = BookImporter.Import(file);
        Assert.False(result.Imported);
        Assert.Contains("not a book file", result.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A real picture of the book under another name. The case that puts it in place of apple.png
    /// with the old checksum depends on the two having different bytes.
    /// </summary>
    private static byte[] Png => File.ReadAllBytes(Path.Combine(SampleCatalogue.ShippedFolder, "files", "2", "banana.png"));

    private static Parts Read(string file)
    {
        var parts = new Parts();
        using var zip = ZipFile.OpenRead(file);
        foreach (var e in zip.Entries)
        {
            using var s = e.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            if (e.FullName == BookArchive.ManifestName)
            {
                parts.Manifest = JsonNode.Parse(m.ToArray())!.AsObject();
            }
            else
            {
                parts.Entries.Add((e.FullName, m.ToArray()));
            }
        }

        return parts;
    }

    private static void Write(Parts parts, string file)
    {
        using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
        if (parts.WriteManifest)
        {
            var manifest = zip.CreateEntry(BookArchive.ManifestName);
            using var w = manifest.Open();
            w.Write(parts.Raw ?? Encoding.UTF8.GetBytes(parts.Manifest.ToJsonString()));
        }

        // CreateEntry accepts a name that is already in the archive, which the duplicate cases
        // rely on. In Create mode one entry must be closed before the next is opened, hence a
        // using scope for each.
        foreach (var (name, bytes) in parts.Entries)
        {
            using var w = zip.CreateEntry(name).Open();
            w.Write(bytes);
        }
    }
}
