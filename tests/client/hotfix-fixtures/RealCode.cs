/*
 * Holds self-contained algorithms that loop over bytes, flags, floating-point numbers and
 * characters. The CRC table is built once by the static initializer and only read afterwards; the
 * other methods keep their state in locals, so equal arguments give equal results. Document
 * produces JSON text of the kind that Tokenize can digest.
 */
namespace HotfixFixtures;

/// <summary>Classic algorithms written the ordinary way, as a patch would hold them: the benchmarks' real code.</summary>
public static class RealCode
{
    static readonly uint[] s_CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs the byte through eight shift steps, low bit first, folding in the polynomial
            // whenever a set bit falls out. For n = 128, seven shifts leave 1 and the eighth gives
            // 0xEDB88320.
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>CRC-32 of bytes, a table lookup a byte.</summary>
    public static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFFu;
        var table = s_CrcTable;
        // The mask keeps the index within the 256 entries. With no data the loop is skipped, and
        // the complement of the all-ones start gives 0.
        for (int i = 0; i < data.Length; i++)
            crc = table[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    /// <summary>The primes below a bound, counted with a sieve.</summary>
    public static int Sieve(int bound)
    {
        var composite = new bool[bound];
        int count = 0;
        for (int i = 2; i < bound; i++)
        {
            if (composite[i])
                continue;
            count++;
            // Smaller multiples of i were already marked by smaller primes, so marking starts at
            // the square. j is a long because the square of any i above 46340 overflows an int.
            for (long j = (long)i * i; j < bound; j += i)
                composite[j] = true;
        }
        return count;
    }

    /// <summary>How many points of a grid over the plane stay bounded under z² + c.</summary>
    public static int Mandelbrot(int size, int iterations)
    {
        int inside = 0;
        for (int y = 0; y < size; y++)
        {
            double ci = y * 2.0 / size - 1.0;
            for (int x = 0; x < size; x++)
            {
                double cr = x * 3.0 / size - 2.0;
                double zr = 0,
                    zi = 0;
                int n = 0;
                // Compares the squared distance with 4, which tests for a distance of 2 without a
                // square root.
                while (n < iterations && zr * zr + zi * zi <= 4.0)
                {
                    // The new real part waits in t because the next line still needs the old zr.
                    double t = zr * zr - zi * zi + cr;
                    zi = 2.0 * zr * zi + ci;
                    zr = t;
                    n++;
                }
                // Only a point that used up every iteration counts, so zero iterations count the
                // whole grid.
                if (n == iterations)
                    inside++;
            }
        }
        return inside;
    }

    /// <summary>Splits JSON text into tokens and returns a digest of their kinds and lengths.</summary>
    public static long Tokenize(string text)
    {
        long digest = 0;
        int tokens = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == ' ' || c == '\n' || c == '\r' || c == '\t')
            {
                i++;
                continue;
            }
            int start = i;
            int kind;
            if (c == '"')
            {
                kind = 1;
                i++;
                // A backslash takes the next character with it, so an escaped quote does not end
                // the string. The skip can carry i past the end, hence the length test before each
                // read.
                while (i < text.Length && text[i] != '"')
                    i += text[i] == '\\' ? 2 : 1;
                i++;
            }
            else if (c == '-' || char.IsDigit(c))
            {
                kind = 2;
                i++;
                while (
                    i < text.Length
                    && (
                        char.IsDigit(text[i])
                        || text[i] == '.'
                        || text[i] == 'e'
                        || text[i] == 'E'
                        || text[i] == '-'
                        || text[i] == '+'
                    )
                )
                    i++;
            }
            else if (char.IsLetter(c))
            {
                kind = 3;
                while (i < text.Length && char.IsLetter(text[i]))
                    i++;
            }
            else
            {
                // Adding the character code gives each punctuation mark its own kind, above the
                // three named ones: '[' becomes 95.
                kind = 4 + c;
                i++;
            }
            tokens++;
            // Multiplying by 31 makes the order of tokens count. For "[1" the digest is 95001,
            // then 95001 * 31 + 2001 = 2947032, and the token count 2 makes it 2947034.
            digest = digest * 31 + kind * 1000 + (i - start);
        }
        return digest ^ tokens;
    }

    /// <summary>A JSON document of about the given length, the same for the same seed.</summary>
    public static string Document(int length, int seed)
    {
        // The draws below must keep their number and order, or the same seed gives another text.
        var random = new Random(seed);
        var text = new System.Text.StringBuilder("[");
        // Length is tested only between records, so the result can overshoot by most of a record.
        while (text.Length < length)
        {
            text.Append("{\"id\": ")
                .Append(random.Next(100000))
                .Append(", \"name\": \"item ")
                .Append(random.Next(1000))
                .Append("\\n\", \"ratio\": ")
                .Append(
                    (random.NextDouble() * 100 - 50).ToString(
                        "F3",
                        System.Globalization.CultureInfo.InvariantCulture
                    )
                )
                .Append(", \"on\": ")
                .Append(random.Next(2) == 0 ? "true" : "false")
                .Append(", \"tags\": [null, \"a\"]},\n");
        }
        // Every record ends with a comma, so the empty object closes the array validly; a length
        // of 1 or less gives "[{}]".
        return text.Append("{}]").ToString();
    }
}
