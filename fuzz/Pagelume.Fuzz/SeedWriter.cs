/*
 * Builds small inputs in code and saves them in one folder per target. WriteAll calls a method for
 * each of five targets; the mp3 target gets no seeds here. Content is made by Patterned, by real
 * encoders and writers, or from JSON text, and goes to disk through Save, which overwrites a file
 * of the same name. Random content uses fixed seeds, so a rerun makes the same patterns.
 */
using System.IO.Compression;
using System.Text;
using OpenCvSharp;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Images;
using Pagelume.Fuzz.Targets;
using Pagelume.Tracking.Datasets;

namespace Pagelume.Fuzz;

/// <summary>
/// The generated part of the seed corpus: small valid inputs of every target and a few hostile
/// ones, so a mutator starts next to the interesting paths. Real sample files are added by hand.
/// </summary>
public static class SeedWriter
{
    /// <summary>
    /// Replaces SRV in the JSON seeds, so SRV1/cover.png becomes this prefix followed by
    /// 1/cover.png.
    /// </summary>
    private const string Srv = CatalogueSandbox.Server;

    /// <summary>Writes every target's seeds into <paramref name="root"/>/TARGET/.</summary>
    public static void WriteAll(string root)
    {
        // The folder names must equal the target names, since Program.Mutate looks for its default
        // corpus under the target's Name.
        Zip(Path.Combine(root, "zip"));
        Dataset(Path.Combine(root, "dataset"));
        Images(Path.Combine(root, "image"));
        BookLists(Path.Combine(root, "booklist"));
        Details(Path.Combine(root, "details"));
    }

    private static void Zip(string dir)
    {
        // Without compression the entry bytes stand as they are in the archive, so a byte mutation
        // reaches them directly. The parent folders a/ and a/b/ have no entries of their own.
        Save(dir, "nested.zip", Archive(("a/b/c.png", Patterned(300)), ("Pagelume_1/w1.mp3", Patterned(64)), ("Birds_1.xml", Encoding.UTF8.GetBytes("<x/>")))
            .Stored());
        // The 4000 zero bytes shrink to very little while the random bytes hardly shrink, and
        // "dir/" is a bare folder entry.
        Save(dir, "deflated.zip", Archive(("CoverPhoto/CoverImage", new byte[4000]), ("dir/", []), ("Birds_Unit_1.dat", Patterned(900))).Deflated());
        // Three names try to leave the output folder: by "..", by an absolute path and by
        // backslashes. ZipTarget would find ../escape.txt by walking its sandbox, but needs its
        // separate list of outside paths for the absolute one. ok.txt is a plain entry among them.
        Save(dir, "climbing.zip", Archive(("../escape.txt", Patterned(10)), ("ok.txt", Patterned(10)), ("/tmp/pagelume-absolute.txt", Patterned(10)), ("a\\..\\..\\b.txt", Patterned(10))).Stored());
        // Two entries share a name but differ in length and content, and the third needs a folder
        // where that file would be. ZipTarget accepts a file that matches either entry whole, but
        // not a mix.
        Save(dir, "duplicate.zip", Archive(("same.txt", Patterned(20)), ("same.txt", Patterned(30)), ("same.txt/inner", Patterned(5))).Stored());
        Save(dir, "empty.zip", Archive().Stored());
    }

    private static void Dataset(string dir)
    {
        // The dataset writer works on files, so its output goes through a temp folder; the random
        // suffix keeps parallel runs apart.
        var tmp = Path.Combine(Path.GetTempPath(), "pagelume-seeds-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var page = new Mat(48, 64, MatType.CV_8UC3);
            var rng = new Random(5);
            const int rows = 48, cols = 64;
            for (var y = 0; y < rows; y++)
            {
                for (var x = 0; x < cols; x++)
                {
                    // Draws a checkerboard of 8-pixel squares with a little noise. At x = 8, y = 0
                    // the sum is 1, so the square is light, 201 to 220; at x = 8, y = 8 it is 2
                    // and dark, 30 to 49.
                    var v = (byte)(((x / 8) + (y / 8)) % 2 == 0 ? 30 + rng.Next(20) : 220 - rng.Next(20));
                    page.Set(y, x, new Vec3b(v, (byte)(255 - v), v));
                }
            }

            var w = new DatasetWriter();
            w.AddImageTarget("Seed_Page_1", page);
            // The box covers x 8 to 31 and y 8 to 23, well inside the 64 x 48 page.
            w.AddRegionTarget("Seed_Unit_1", page, new Rect(8, 8, 24, 16));
            w.Write(tmp, "Seed_1");
            var xml = File.ReadAllBytes(Path.Combine(tmp, "Seed_1.xml"));
            var dat = File.ReadAllBytes(Path.Combine(tmp, "Seed_1.dat"));
            Save(dir, "valid.bin", DatasetTarget.Pack(xml, dat));
            // The length prefix counts just the description, so the packing stays valid and the
            // cut shows up in the data file alone. DatasetTarget also tries it with the last four
            // bytes replaced by a matching checksum.
            Save(dir, "truncated-dat.bin", DatasetTarget.Pack(xml, dat[..(dat.Length / 2)]));
            // Pairs a description that declares an entity with the intact data file, so the
            // description is the one part that differs from valid.bin.
            Save(dir, "doctype.bin", DatasetTarget.Pack(Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?><!DOCTYPE PagelumeDataset [<!ENTITY a \"aaaaaaaaaa\">]><PagelumeDataset version=\"1\">&a;</PagelumeDataset>"), dat));
        }
        finally
        {
            Sandbox.DeleteTree(tmp);
        }
    }

    private static void Images(string dir)
    {
        // The buffer must hold width x height x 4 bytes, here 192.
        var p = new Picture(8, 6, Patterned(8 * 6 * 4));
        Save(dir, "rgba.png", PictureCodec.EncodePng(p));
        Save(dir, "solid.png", PictureCodec.EncodePng(Picture.Solid(3, 3, new Pagelume.Engine.Core.Color32(10, 200, 30))));
        Save(dir, "small.jpg", PictureCodec.EncodeJpeg(new Picture(16, 16, Patterned(16 * 16 * 4)), 75));
        var png = PictureCodec.EncodePng(p);
        var huge = (byte[])png.Clone();
        // IHDR width and height at bytes 16..23: a picture far past the limits in a tiny file.
        huge[16] = 0x00;
        // PNG numbers are big-endian, so 00 01 00 00 is 65536. Both sides get that value, which
        // would need 16 GiB at four bytes a pixel.
        huge[17] = 0x01;
        huge[18] = 0x00;
        huge[19] = 0x00;
        huge[20] = 0x00;
        huge[21] = 0x01;
        huge[22] = 0x00;
        huge[23] = 0x00;
        Save(dir, "huge-header.png", huge);
    }

    private static void BookLists(string dir)
    {
        // The version comes both as a number and as a string, and the third book has empty
        // addresses, so one valid list covers these variants.
        Save(dir, "three-books.json", """
            {"books":[
            {"id":"1","name":"Birds","img":"SRV1/cover.png","api":"","recog":"SRVtargets/Birds","version":3,"info":"SRV1/info.png","download_size":"2 MB"},
            {"id":"2","name":"Fish","img":"SRV2/cover.png","api":"","recog":"SRVtargets/Fish","version":"1","info":"","download_size":"1 MB"},
            {"id":"3","name":"Trees","img":"","api":"","recog":"","version":1,"info":"","download_size":""}
            ]}
            """.Replace("SRV", Srv, StringComparison.Ordinal));
        // The ids and addresses try to climb or point at local files; %2F is an encoded slash that
        // matters only once decoded. The last book is ordinary, so there is something valid after
        // the bad ones.
        Save(dir, "hostile-ids.json", """
            {"books":[
            {"id":"../x","name":"Up","img":"SRV../../escape.png","api":"","recog":"SRVtargets/..%2F..%2Fevil","version":1,"info":"","download_size":""},
            {"id":"a/b","name":"Slash","img":"","api":"","recog":"","version":1,"info":"","download_size":""},
            {"id":"/etc","name":"Rooted","img":"file:///etc/passwd","api":"","recog":"SRVtargets/","version":1,"info":"","download_size":""},
            {"id":"1","name":"Birds","img":"SRV1/cover.png","api":"","recog":"SRVtargets/Birds","version":1,"info":"","download_size":""}
            ]}
            """.Replace("SRV", Srv, StringComparison.Ordinal));
        // Valid JSON of the wrong kinds: an object where the other seeds have an array, and a
        // string for the units.
        Save(dir, "wrong-shape.json", "{\"books\":{\"id\":\"1\"},\"units\":\"none\"}");
        Save(dir, "missing-members.json", "{\"books\":[{\"id\":\"9\",\"name\":\"No addresses\",\"version\":\"one\"}]}");
        // With the outer object and the books array, the nesting is 42 deep.
        Save(dir, "deep.json", "{\"books\":[" + new string('[', 40) + new string(']', 40) + "]}");
        // The id appears twice, so the book is 4 or 5 depending on which one a reader keeps.
        Save(dir, "duplicate-keys.json", "{\"books\":[{\"id\":\"4\",\"id\":\"5\",\"name\":\"Twice\",\"img\":\"\",\"api\":\"\",\"recog\":\"\",\"version\":1,\"info\":\"\",\"download_size\":\"\"}]}");
    }

    private static void Details(string dir)
    {
        // Well-formed rows with awkward values: a query suffix on a book id, a fractional and a
        // null version, an empty sound, and unit numbers that skip 2.
        Save(dir, "book1.json", """
            {"units":[
            {"id":"1","book":"1?time=5","num":"1","la_name":"Manu","eng_name":"Birds","recog":"SRVtargets/Birds_Unit_1","version":2},
            {"id":"3","book":"1","num":"3","la_name":"Ika","eng_name":"Fish","recog":"SRVtargets/Birds_Unit_3","version":1.5}
            ],"words":[
            {"id":"w1_1","book":"1","unit":"1","la":"kupu","en":"word","img":"SRV1/w1_1.png","sound":"SRV1/w1_1.mp3","target":"Birds_Page_1","ar_only":"0","version":2},
            {"id":"w3_1","book":"1","unit":"3","la":"ika","en":"fish","img":"SRV1/w3_1.png","sound":"","target":"SRVwordtargets/w3_1","ar_only":"1","version":null}
            ]}
            """.Replace("SRV", Srv, StringComparison.Ordinal));
        // Bad values sit in ids, unit numbers, addresses and target names. %2e%2e%2f decodes to
        // "../", and SRV1/ ends without a file name. DetailsTarget then checks the sandbox after
        // the merge.
        Save(dir, "hostile.json", """
            {"units":[
            {"id":"../1","book":"1","num":"../../x","la_name":"a","eng_name":"b","recog":"SRVtargets/..%2F..%2Fevil_Unit_1","version":9},
            {"id":"2","book":"1","num":"2","la_name":"a","eng_name":"b","recog":"SRVtargets/A_B_C_D_E","version":"7"}
            ],"words":[
            {"id":"../w","book":"1","unit":"1","la":"x","en":"y","img":"SRV../../../etc/hosts","sound":"file:///etc/passwd","target":"../../evil","ar_only":"0","version":1},
            {"id":"w2","book":"1","unit":"1","la":"x","en":"y","img":"SRV1/%2e%2e%2fescape.png","sound":"SRV1/","target":"a_b_c_d","ar_only":"1","version":1}
            ]}
            """.Replace("SRV", Srv, StringComparison.Ordinal));
        Save(dir, "empty.json", "{\"units\":[],\"words\":[]}");
        // Has no words list at all, unlike empty.json, and its unit lacks most members.
        Save(dir, "missing-words.json", "{\"units\":[{\"id\":\"1\",\"book\":\"1\"}]}");
    }

    private static ArchiveBuilder Archive(params (string Name, byte[] Bytes)[] entries) => new(entries);

    private static byte[] Patterned(int n)
    {
        var b = new byte[n];
        // Seeded with the length, so equal lengths give equal bytes: the four entries of
        // climbing.zip have the same content, while the 20 and 30 byte ones in duplicate.zip can
        // be told apart.
        new Random(n).NextBytes(b);
        return b;
    }

    private static void Save(string dir, string name, byte[] bytes)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), bytes);
    }

    private static void Save(string dir, string name, string text) => Save(dir, name, Encoding.UTF8.GetBytes(text));

    private sealed class ArchiveBuilder((string Name, byte[] Bytes)[] entries)
    {
        public byte[] Stored() => Build(CompressionLevel.NoCompression);

        public byte[] Deflated() => Build(CompressionLevel.Optimal);

        private byte[] Build(CompressionLevel level)
        {
            using var ms = new MemoryStream();
            // The archive must be closed before ToArray, because its central directory is written
            // on dispose; leaveOpen keeps that from closing ms.
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            {
                foreach (var (name, bytes) in entries)
                {
                    // Each entry stream is closed before the next entry is made, as create mode
                    // writes one entry at a time.
                    using var s = zip.CreateEntry(name, level).Open();
                    s.Write(bytes);
                }
            }

            return ms.ToArray();
        }
    }
}
