using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Depthbreaker.Engine.Numerics;

/// <summary>
/// Stored form of a <see cref="BigValue"/>: <c>{"s_digits":"-12345","s_exponent":3}</c>.
/// </summary>
/// <remarks>
/// Reading is forgiving: a missing or unparsable <c>s_digits</c> (not an integer, or longer than
/// <see cref="MaxDigits"/> digits), an <c>s_exponent</c> that is not a 32-bit integer, or a token that
/// is not an object at all reads as zero. Unknown members are skipped. Malformed JSON text itself is
/// reported by the reader as a <see cref="JsonException"/>.
/// </remarks>
public sealed class BigValueJsonConverter : JsonConverter<BigValue>
{
    /// <summary>Longest digit text accepted (sign not counted); anything longer reads as zero.</summary>
    public const int MaxDigits = 4096;

    // Longest raw token that can still unescape to MaxDigits digits and a sign ("\u0031" is six bytes).
    private const int MaxRawLength = (MaxDigits + 1) * 6;

    public override bool HandleNull => true;

    public override BigValue Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            reader.Skip();
            return BigValue.Zero;
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            return BigValue.Zero;
        }

        bool haveDigits = false;
        BigValue digits = BigValue.Zero; // digits with exponent 0
        bool exponentOk = true;
        int exponent = 0;

        while (true)
        {
            if (!reader.Read())
            {
                throw new JsonException("Truncated BigValue object.");
            }
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                break;
            }
            if (reader.TokenType != JsonTokenType.PropertyName)
            {
                throw new JsonException("Malformed BigValue object.");
            }
            bool isDigits = reader.ValueTextEquals("s_digits"u8);
            bool isExponent = !isDigits && reader.ValueTextEquals("s_exponent"u8);
            if (!reader.Read())
            {
                throw new JsonException("Truncated BigValue object.");
            }
            if (isDigits)
            {
                haveDigits = TryReadDigits(ref reader, out digits);
            }
            else if (isExponent)
            {
                exponentOk = TryReadExponent(ref reader, out exponent);
            }
            else
            {
                reader.Skip();
            }
        }

        if (!haveDigits || !exponentOk || digits.IsZero)
        {
            return BigValue.Zero;
        }
        return digits.WithExponent(exponent);
    }

    private static bool TryReadDigits(ref Utf8JsonReader reader, out BigValue digits)
    {
        digits = BigValue.Zero;
        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
        {
            reader.Skip();
            return false;
        }
        if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.Number))
        {
            return false;
        }
        long rawLength = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
        if (rawLength > MaxRawLength)
        {
            return false;
        }
        char[]? rented = null;
        Span<char> text = rawLength <= 128
            ? stackalloc char[128]
            : (rented = ArrayPool<char>.Shared.Rent((int)rawLength));
        try
        {
            int length;
            if (reader.TokenType == JsonTokenType.String)
            {
                length = reader.CopyString(text);
            }
            else
            {
                // A bare number: its raw text is plain ASCII.
                length = 0;
                if (reader.HasValueSequence)
                {
                    foreach (ReadOnlyMemory<byte> segment in reader.ValueSequence)
                    {
                        foreach (byte b in segment.Span)
                        {
                            text[length++] = (char)b;
                        }
                    }
                }
                else
                {
                    foreach (byte b in reader.ValueSpan)
                    {
                        text[length++] = (char)b;
                    }
                }
            }
            ReadOnlySpan<char> s = text[..length];
            int signed = s.Length > 0 && (s[0] == '-' || s[0] == '+') ? 1 : 0;
            if (s.Length - signed > MaxDigits)
            {
                return false;
            }
            return BigValue.TryParseDigits(s, 0, out digits);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<char>.Shared.Return(rented);
            }
        }
    }

    private static bool TryReadExponent(ref Utf8JsonReader reader, out int exponent)
    {
        exponent = 0;
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                return reader.TryGetInt32(out exponent);
            case JsonTokenType.String:
                {
                    long rawLength = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
                    if (rawLength > 64)
                    {
                        return false;
                    }
                    Span<char> text = stackalloc char[64];
                    int length = reader.CopyString(text);
                    return int.TryParse(text[..length], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out exponent);
                }
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                reader.Skip();
                return false;
            default:
                return false;
        }
    }

    public override void Write(Utf8JsonWriter writer, BigValue value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        // Room for the 128-bit digits and a sign; wider digits take the string form.
        Span<char> buffer = stackalloc char[48];
        if (value.TryFormatDigits(buffer, out int written))
        {
            writer.WriteString("s_digits"u8, buffer[..written]);
        }
        else
        {
            writer.WriteString("s_digits"u8, value.DigitsText());
        }
        writer.WriteNumber("s_exponent"u8, value.Exponent);
        writer.WriteEndObject();
    }
}
