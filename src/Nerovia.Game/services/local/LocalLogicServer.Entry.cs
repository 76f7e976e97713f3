using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Nerovia;

internal sealed partial class LocalLogicServer
{
    /// <summary>
    /// The latest upload to a board: its score, and its set-up as the JSON text that the board keeps of it. The honour's
    /// scores come in mid-battle, each with the battle's time in its set-up, so the entry keeps the text's UTF-8 in room
    /// of its own, written over at each score, and makes it a string only for the board's details.
    /// </summary>
    [JsonConverter(typeof(EntryJson))]
    private sealed class Entry
    {
        /// <summary>Room for a set-up a little longer than the last, as the battle's time takes more digits.</summary>
        private const int SpareRoom = 32;

        private byte[] m_SetUp = [];
        private int m_SetUpLength;

        /// <summary>Room for a whole set-up: a team of five and two skills take about 150 bytes.</summary>
        private const int SetUpRoom = 256;

        public Entry(string score, ReadOnlySpan<byte> setUp) => Keep(score, setUp);

        private Entry() { }

        /// <summary>An entry that has yet to take a score, with room for a set-up.</summary>
        public static Entry Spare() => new() { m_SetUp = new byte[SetUpRoom] };

        public string Score { get; private set; } = "";

        public ReadOnlySpan<byte> SetUpUtf8 => m_SetUp.AsSpan(0, m_SetUpLength);

        public string SetUp => Encoding.UTF8.GetString(SetUpUtf8);

        public void Keep(string score, ReadOnlySpan<byte> setUp)
        {
            Score = score;
            if (setUp.Length > m_SetUp.Length)
                m_SetUp = new byte[setUp.Length + SpareRoom];
            setUp.CopyTo(m_SetUp);
            m_SetUpLength = setUp.Length;
        }
    }

    /// <summary>An entry as the boards' file holds it: two texts, refused when either is missing or null.</summary>
    private sealed record StoredEntry(string Score, string BattleConfig);

    /// <summary>Reads an entry as the serializer reads its two texts, and writes it as the serializer writes them.</summary>
    private sealed class EntryJson : JsonConverter<Entry>
    {
        public override Entry Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var stored =
                JsonSerializer.Deserialize<StoredEntry>(ref reader, options)
                ?? throw new JsonException("An entry of the boards is null.");
            return new(stored.Score, Encoding.UTF8.GetBytes(stored.BattleConfig));
        }

        public override void Write(Utf8JsonWriter writer, Entry entry, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteString("Score"u8, entry.Score);
            writer.WriteString("BattleConfig"u8, entry.SetUpUtf8);
            writer.WriteEndObject();
        }
    }
}
