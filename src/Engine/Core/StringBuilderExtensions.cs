using System.Globalization;
using System.Text;

namespace VantrelRally.Engine;

/// <summary>
/// Culture-invariant number appends that never allocate (the provider-taking interpolated Append
/// boxes each hole), for texts rebuilt every frame.
/// </summary>
public static class StringBuilderExtensions
{
    public static StringBuilder AppendInvariant(this StringBuilder sb, float value, string format)
    {
        Span<char> buffer = stackalloc char[48];
        if (value.TryFormat(buffer, out int written, format, CultureInfo.InvariantCulture)) sb.Append(buffer[..written]);
        else sb.Append(value.ToString(format, CultureInfo.InvariantCulture));
        return sb;
    }

    public static StringBuilder AppendInvariant(this StringBuilder sb, int value)
    {
        Span<char> buffer = stackalloc char[16];
        value.TryFormat(buffer, out int written, default, CultureInfo.InvariantCulture);
        return sb.Append(buffer[..written]);
    }
}
