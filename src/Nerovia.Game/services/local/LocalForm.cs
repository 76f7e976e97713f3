using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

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
    public static string? Find(ReadOnlySpan<byte> body, string name, Room? room = null) =>
        Read(body, name, 0, static (value, _) => new string(value), room);

    /// <summary>
    /// The decoded value of the field as UTF-8, handed to <paramref name="read"/>, or null when the form has none: a
    /// score's JSON is read where it was decoded, without becoming a string first.
    /// </summary>
    /// <exception cref="FormatException">The value is no text: an escape gave half of a surrogate pair alone.</exception>
    public static T? FindUtf8<T, TState>(
        ReadOnlySpan<byte> body,
        string name,
        TState state,
        Func<ReadOnlySpan<byte>, TState, T> read,
        Room? room = null
    )
        where T : class =>
        Read(body, name, (read, state, room), static (value, reader) => Transcode(value, reader), room);

    /// <summary>
    /// The room of a reader that reads forms again and again, as the local server with the scores of a battle, kept from
    /// one form to the next: the shared pool lets go of the arrays that are seldom asked for, as a score's, at a full
    /// collection, as the loading screen's, and the score's answer in mid-battle made them again. Without it the pool
    /// lends them.
    /// </summary>
    internal sealed class Room
    {
        private char[] m_Text = [];
        private char[] m_Decoded = [];
        private byte[] m_Pending = [];
        private byte[] m_Utf8 = [];

        public (char[] Text, char[] Decoded, byte[] Pending) Form(int length) =>
            (Of(ref m_Text, length), Of(ref m_Decoded, length), Of(ref m_Pending, length));

        public byte[] Utf8(int length) => Of(ref m_Utf8, length);

        private static T[] Of<T>(ref T[] kept, int length) => kept.Length >= length ? kept : kept = new T[length];
    }

    private static T Transcode<T, TState>(
        ReadOnlySpan<char> value,
        (Func<ReadOnlySpan<byte>, TState, T> Read, TState State, Room? Room) reader
    )
    {
        int length = Encoding.UTF8.GetMaxByteCount(value.Length);
        byte[] utf8 = reader.Room?.Utf8(length) ?? ArrayPool<byte>.Shared.Rent(length);
        try
        {
            if (
                Utf8.FromUtf16(value, utf8, out _, out int written, replaceInvalidSequences: false)
                != OperationStatus.Done
            )
                throw new FormatException("A field of the form is no text.");
            return reader.Read(utf8.AsSpan(0, written), reader.State);
        }
        finally
        {
            if (reader.Room is null)
                ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    private static T? Read<T, TState>(
        ReadOnlySpan<byte> body,
        string name,
        TState state,
        Func<ReadOnlySpan<char>, TState, T?> read,
        Room? room
    )
        where T : class
    {
        int length = Encoding.UTF8.GetMaxCharCount(body.Length);
        if (room is not null)
        {
            var (kept, decodedRoom, pendingRoom) = room.Form(length);
            return Read(body, name, state, read, kept, decodedRoom, pendingRoom);
        }
        char[] text = ArrayPool<char>.Shared.Rent(length);
        char[] decoded = ArrayPool<char>.Shared.Rent(text.Length);
        byte[] pending = ArrayPool<byte>.Shared.Rent(text.Length);
        try
        {
            return Read(body, name, state, read, text, decoded, pending);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(pending);
            ArrayPool<char>.Shared.Return(decoded);
            ArrayPool<char>.Shared.Return(text);
        }
    }

    private static T? Read<T, TState>(
        ReadOnlySpan<byte> body,
        string name,
        TState state,
        Func<ReadOnlySpan<char>, TState, T?> read,
        char[] text,
        char[] decoded,
        byte[] pending
    )
        where T : class
    {
        int length = Decode(text.AsSpan(0, Encoding.UTF8.GetChars(body, text)), name, decoded, pending);
        return length < 0 ? null : read(decoded.AsSpan(0, length), state);
    }

    /// <summary>
    /// Decodes the values of the field into <paramref name="decoded"/>, joined by commas, and returns their length, or
    /// -1 when the form has no such field. A pair's name is decoded where its value would go, behind the values found so
    /// far: no pair decodes to more characters than it has, so the values never outgrow the form's length.
    /// </summary>
    private static int Decode(ReadOnlySpan<char> form, string name, Span<char> decoded, Span<byte> pending)
    {
        if (form.StartsWith('?'))
            form = form[1..];
        int length = -1;
        while (!form.IsEmpty)
        {
            int end = form.IndexOf('&');
            var pair = end < 0 ? form : form[..end];
            form = end < 0 ? [] : form[(end + 1)..];
            int equals = pair.IndexOf('=');
            if (equals < 0)
                continue;
            int start = length < 0 ? 0 : length + 1;
            var key = decoded.Slice(start, Decode(pair[..equals], decoded[start..], pending));
            if (!key.Equals(name, StringComparison.InvariantCultureIgnoreCase))
                continue;
            if (length >= 0)
                decoded[length] = ',';
            length = start + Decode(pair[(equals + 1)..], decoded[start..], pending);
        }
        return length;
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
