using Pagelume.Tracking.Datasets;

namespace Pagelume.Fuzz.Targets;

/// <summary>The dataset loader's entry points for a fuzzer: any bytes in, a yes or no out, never an exception.</summary>
public static class DatasetFuzzTarget
{
    /// <summary>Parses a description and a data file given as bytes.</summary>
    public static bool Run(ReadOnlySpan<byte> xml, ReadOnlySpan<byte> dat) => DatasetReader.TryParse(xml, dat, out _, out _);

    /// <summary>
    /// One input for fuzzers that give a single buffer: a little-endian 32-bit length of the
    /// description, the description, then the data file.
    /// </summary>
    public static bool Run(ReadOnlySpan<byte> input)
    {
        if (input.Length < 4)
        {
            return false;
        }
        uint xmlLength = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(input);
        if (xmlLength > input.Length - 4)
        {
            return false;
        }
        return Run(input.Slice(4, (int)xmlLength), input[(4 + (int)xmlLength)..]);
    }
}
