namespace Pagelume.CatalogueServer.Faults;

/// <summary>Ready-made hostile answers for the two api.php requests.</summary>
public static class FaultBodies
{
    /// <summary>JSON cut off in the middle of a book.</summary>
    public static FaultBody MalformedJson { get; } = FaultBody.Text("{\"books\":[{\"id\":\"1\",\"name\":\"Bro");

    /// <summary>An HTML error page where JSON was expected.</summary>
    public static FaultBody NotJson { get; } = FaultBody.Text(
        "<!doctype html><html><body><h1>502 Bad Gateway</h1></body></html>", "text/html; charset=utf-8");

    /// <summary>Valid JSON of the wrong shape for both requests.</summary>
    public static FaultBody WrongShape { get; } = FaultBody.Text(
        "{\"books\":{\"id\":\"1\"},\"units\":\"none\",\"words\":{\"id\":7}}");

    /// <summary>A book list whose book lacks most members and has a non-integer version.</summary>
    public static FaultBody BookListMissingMembers { get; } = FaultBody.Text(
        "{\"books\":[{\"id\":\"9\",\"name\":\"No addresses\",\"version\":\"one\"}]}");

    /// <summary>Book ids and addresses that try to leave the content root or break the naming.</summary>
    public static FaultBody HostileBookList { get; } = FaultBody.Text("""
        {"books":[
        {"id":"../../outside","name":"Up","img":"{base}/files/../../escape.png","api":"","recog":"{base}/files/targets/..%2F..%2Fevil","version":1,"info":"","download_size":"1 KB"},
        {"id":"/etc","name":"Rooted","img":"{base}/files/%2e%2e/%2e%2e/passwd","api":"","recog":"{base}/files/targets/","version":1,"info":"file:///etc/passwd","download_size":""},
        {"id":"a\\b","name":"Backslash","img":"","api":"","recog":"","version":1,"info":"","download_size":""},
        {"id":"C:","name":"Drive","img":"","api":"","recog":"","version":2147483648,"info":"","download_size":""},
        {"id":"1?time=2","name":"Query","img":"","api":"","recog":"","version":-1,"info":"","download_size":""},
        {"id":"","name":"Empty","img":"","api":"","recog":"","version":0,"info":"","download_size":""},
        {"id":"nul\u0000x","name":"Nul\u0000","img":"","api":"","recog":"","version":1,"info":"","download_size":""},
        {"id":"<script>alert(1)</script>","name":"Markup","img":"not an address","api":"","recog":"::","version":1,"info":"","download_size":""}
        ]}
        """);

    /// <summary>Unit and word ids, targets and addresses that try to leave the content root.</summary>
    public static FaultBody HostileDetails { get; } = FaultBody.Text("""
        {"units":[
        {"id":"../1","book":"1","num":"../../x","la_name":"a","eng_name":"b","recog":"{base}/files/targets/..%2F..%2Fevil_Unit_1","version":9},
        {"id":"1","book":"1?time=1","num":"1","la_name":"a","eng_name":"b","recog":"{base}/files/targets/A_B_C_D_E","version":1.5e300},
        {"id":"2","book":"1","num":"2","la_name":"a","eng_name":"b","recog":"{base}/files/targets/NoUnderscore","version":"7"}
        ],"words":[
        {"id":"../w","book":"1","unit":"1","la":"x","en":"y","img":"{base}/files/../../../etc/hosts","sound":"file:///etc/passwd","target":"../../evil","ar_only":"0","version":1},
        {"id":"w2","book":"1","unit":"1","la":"x","en":"y","img":"{base}/files/1/%2e%2e%2fescape.png","sound":"{base}/files/1/","target":"a_b_c_d","ar_only":"1","version":1},
        {"id":"w3","book":"1","unit":"1","la":"x","en":"y","img":"","sound":"","target":"/rooted/target","ar_only":"yes","version":-5}
        ]}
        """);

    /// <summary>A book list of roughly <paramref name="bytes"/> bytes, streamed without a length.</summary>
    public static FaultBody HugeBookList(long bytes)
    {
        const string item = "{\"id\":\"h{i}\",\"name\":\"Huge book {i}\",\"img\":\"\",\"api\":\"\",\"recog\":\"\","
            + "\"version\":1,\"info\":\"\",\"download_size\":\"0\"}";
        return FaultBody.Repeated("{\"books\":[", item, "]}", Math.Max(1, bytes / (item.Length + 4)));
    }

    /// <summary>A details answer of roughly <paramref name="bytes"/> bytes, streamed without a length.</summary>
    public static FaultBody HugeDetails(long bytes)
    {
        const string item = "{\"id\":\"{i}\",\"book\":\"1\",\"unit\":\"1\",\"la\":\"a\",\"en\":\"b\",\"img\":\"\",\"sound\":\"\","
            + "\"target\":\"\",\"ar_only\":\"0\",\"version\":1}";
        return FaultBody.Repeated("{\"units\":[],\"words\":[", item, "]}", Math.Max(1, bytes / (item.Length + 4)));
    }

    /// <summary>An HTML page, as a captive portal or a misconfigured server sends in place of a file.</summary>
    public static FaultBody HtmlPage { get; } = FaultBody.Text(
        "<!doctype html><html><head><title>Sign in</title></head><body><p>Please sign in to use this network.</p></body></html>",
        "text/html; charset=utf-8");

    /// <summary><paramref name="count"/> random bytes from <paramref name="seed"/>: no picture, sound or target file.</summary>
    public static FaultBody RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return FaultBody.Bytes(bytes);
    }

    /// <summary>
    /// A small PNG whose header claims <paramref name="width"/> x <paramref name="height"/> pixels: a
    /// decoder that trusts it takes width x height x 4 bytes of memory.
    /// </summary>
    public static FaultBody PictureBomb(int width = 60000, int height = 60000)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);

        // Rows of zeros compress to almost nothing: a few KB stand for gigabytes of pixels.
        using (var data = new MemoryStream())
        {
            using (var z = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            {
                z.Write(new byte[256 * 1024]);
            }

            Chunk(ms, "IDAT", data.ToArray());
        }

        Chunk(ms, "IEND", []);
        return FaultBody.Bytes(ms.ToArray(), "image/png");
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32Of(head.AsSpan(4), data));
        s.Write(crc);
    }

    private static uint Crc32Of(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(type);
        crc.Append(data);
        return crc.GetCurrentHashAsUInt32();
    }
}
