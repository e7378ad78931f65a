using System.Text;

namespace Pagelume.Fuzz.Targets;

/// <summary>A target's tokens in afl-fuzz's dictionary format (one name="value" a line, bytes escaped).</summary>
public static class AflDictionary
{
    /// <summary>The dictionary text of <paramref name="target"/>.</summary>
    public static string Of(IFuzzTarget target)
    {
        var sb = new StringBuilder();
        var i = 0;
        foreach (var token in target.Tokens)
        {
            sb.Append("t").Append(i++).Append("=\"");
            foreach (var b in Encoding.Latin1.GetBytes(token))
            {
                if (b is >= 0x20 and < 0x7F && b != '"' && b != '\\')
                {
                    sb.Append((char)b);
                }
                else
                {
                    sb.Append("\\x").Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
                }
            }

            sb.Append("\"\n");
        }

        return sb.ToString();
    }
}
