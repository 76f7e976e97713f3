using System.Buffers;
using System.Globalization;
using System.Text;

namespace Nerovia;

/// <summary>
/// Reads one field of a URL-encoded form from its bytes, with the meaning that a parsed query string gives it: a
/// leading '?' is passed over, pairs are split at '&amp;' and at their first '=', names match without regard to case,
/// and a name given more than once has its values joined by commas. Only the value asked for becomes a string, as a score
/// that comes in mid-battle must not make the whole form anew.
/// </summary>
internal static class LocalForm
{
    /// <summary>The decoded value of the field, or null when the form has none.</summary>
    public static string? Find(ReadOnlySpan<byte> body, string name)
    {
        char[] text = ArrayPool<char>.Shared.Rent(Encoding.UTF8.GetMaxCharCount(body.Length));
        char[] decoded = ArrayPool<char>.Shared.Rent(text.Length);
        byte[] pending = ArrayPool<byte>.Shared.Rent(text.Length);
        try
        {
            ReadOnlySpan<char> form = text.AsSpan(0, Encoding.UTF8.GetChars(body, text));
            if (form.StartsWith('?'))
                form = form[1..];
            string? found = null;
            while (!form.IsEmpty)
            {
                int end = form.IndexOf('&');
                var pair = end < 0 ? form : form[..end];
                form = end < 0 ? [] : form[(end + 1)..];
                int equals = pair.IndexOf('=');
                if (equals < 0)
                    continue;
                var key = decoded.AsSpan(0, Decode(pair[..equals], decoded, pending));
                if (!key.Equals(name, StringComparison.InvariantCultureIgnoreCase))
                    continue;
                string value = new(decoded.AsSpan(0, Decode(pair[(equals + 1)..], decoded, pending)));
                found = found is null ? value : $"{found},{value}";
            }
            return found;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(pending);
            ArrayPool<char>.Shared.Return(decoded);
            ArrayPool<char>.Shared.Return(text);
        }
    }

    /// <summary>
    /// Decodes a name or a value into <paramref name="output"/> and returns its length: '+' is a space, "%XX" a byte and
    /// "%uXXXX" a character, and bytes in a row are read as UTF-8 together; an escape that is not one stays as it is.
    /// </summary>
    private static int Decode(ReadOnlySpan<char> value, Span<char> output, Span<byte> pending)
    {
        int written = 0;
        int bytes = 0;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c == '+')
                c = ' ';
            else if (c == '%' && i < value.Length - 2)
            {
                if (value[i + 1] == 'u' && i < value.Length - 5)
                {
                    if (Hex(value.Slice(i + 2, 4), out int unit))
                    {
                        written += Flush(pending, ref bytes, output[written..]);
                        output[written++] = (char)unit;
                        i += 5;
                        continue;
                    }
                }
                else if (Hex(value.Slice(i + 1, 2), out int b))
                {
                    pending[bytes++] = (byte)b;
                    i += 2;
                    continue;
                }
            }
            if (c < 0x80)
                pending[bytes++] = (byte)c;
            else
            {
                written += Flush(pending, ref bytes, output[written..]);
                output[written++] = c;
            }
        }
        return written + Flush(pending, ref bytes, output[written..]);
    }

    /// <summary>Reads the bytes in a row as UTF-8 into the output, and returns how many characters they made.</summary>
    private static int Flush(ReadOnlySpan<byte> pending, ref int bytes, Span<char> output)
    {
        int written = Encoding.UTF8.GetChars(pending[..bytes], output);
        bytes = 0;
        return written;
    }

    private static bool Hex(ReadOnlySpan<char> digits, out int value) =>
        int.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
}
