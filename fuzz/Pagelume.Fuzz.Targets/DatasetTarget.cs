using System.Buffers.Binary;
using Pagelume.Tracking.Datasets;

namespace Pagelume.Fuzz.Targets;

/// <summary>
/// The dataset loader over a description and a data file in one input (a little-endian 32-bit
/// length of the description, the description, the data file). Each input runs twice: as it is and
/// with the data file's checksum made right, so mutations reach past the checksum. A refusal must
/// come from the loader's own checks, not from its last-resort catch.
/// </summary>
public sealed class DatasetTarget : IFuzzTarget
{
    private const string LastResort = "malformed dataset:";

    /// <inheritdoc />
    public string Name => "dataset";

    /// <inheritdoc />
    public IReadOnlyList<string> Tokens { get; } =
    [
        "<PagelumeDataset version=\"1\">", "</PagelumeDataset>", "<Page index=\"0\" width=\"64\" height=\"64\" />",
        "<ImageTarget name=\"A_Page_1\" page=\"0\" size=\"1 1\" />", "<RegionTarget name=\"A_B_1\" page=\"0\" size=\"1 1\" box=\"0 0 8 8\" />",
        "PGLMDAT\0", "<!DOCTYPE x [<!ENTITY a \"b\">]>", "&a;", "version=\"1\"", "\uFFFF",
    ];

    /// <inheritdoc />
    public void Run(byte[] input)
    {
        Check(input);
        if (input.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(input) is var n && n <= input.Length - 4)
        {
            var datStart = 4 + (int)n;
            if (input.Length - datStart >= 4)
            {
                var fixedUp = (byte[])input.Clone();
                var body = fixedUp.AsSpan(datStart, fixedUp.Length - datStart - 4);
                BinaryPrimitives.WriteUInt32LittleEndian(fixedUp.AsSpan(fixedUp.Length - 4), System.IO.Hashing.Crc32.HashToUInt32(body));
                Check(fixedUp);
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }

    /// <summary>Packs a description and a data file into one input.</summary>
    public static byte[] Pack(byte[] xml, byte[] dat)
    {
        var all = new byte[4 + xml.Length + dat.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(all, (uint)xml.Length);
        xml.CopyTo(all, 4);
        dat.CopyTo(all, 4 + xml.Length);
        return all;
    }

    private static void Check(byte[] input)
    {
        _ = DatasetFuzzTarget.Run(input);
        if (input.Length < 4 || BinaryPrimitives.ReadUInt32LittleEndian(input) is var n && n > input.Length - 4)
        {
            return;
        }

        var xml = input.AsSpan(4, (int)n);
        var dat = input.AsSpan(4 + (int)n);
        if (DatasetReader.TryParse(xml, dat, out var content, out var error))
        {
            if (content is null || content.Targets.Count == 0 || content.Pages.Count == 0)
            {
                throw new FuzzFindingException("a dataset loaded without pages or targets");
            }

            foreach (var p in content.Pages)
            {
                p.WorkImage.Dispose();
            }
        }
        else if (error.StartsWith(LastResort, StringComparison.Ordinal))
        {
            throw new FuzzFindingException("the dataset loader's checks missed a malformed input: " + error);
        }
    }
}
