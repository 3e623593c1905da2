namespace Heavyworks.Engine.Input;

/// <summary>
/// The input that reached the game, one row of whole-number fields per frame, kept small: a run of frames equal to
/// the one before costs one count, and a frame that differs stores only the fields that changed (their place and the
/// change, as variable-length numbers).
/// </summary>
/// <remarks>
/// The coded form is a list of blocks, each: the number of unchanged frames before it and the number of changed fields
/// (0 ends the tape after the run), then for each changed field the gap to its place from the last one and the change
/// (zig-zag coded). A block of fewer than 32 unchanged frames and 1 to 7 changes says so in one byte (changes × 32 +
/// frames); any other starts with a 0 byte and gives both as numbers. Appending a frame allocates nothing unless the
/// buffer has to grow, which it does by doubling.
/// </remarks>
public sealed class InputTape
{
    private readonly int[] last;
    private byte[] buffer;
    private int length;
    private int run;

    public InputTape(int width, int capacity = 64 * 1024)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        Width = width;
        last = new int[width];
        buffer = new byte[Math.Max(16, capacity)];
    }

    /// <summary>Fields in one frame's row.</summary>
    public int Width { get; }

    /// <summary>Frames appended so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Adds one frame's row (its first <see cref="Width"/> values; missing ones count as 0).</summary>
    public void Append(ReadOnlySpan<int> row)
    {
        int changed = 0;
        for (int i = 0; i < Width; i++)
        {
            if (Field(row, i) != last[i])
            {
                changed++;
            }
        }
        Frames++;
        if (changed == 0)
        {
            run++;
            return;
        }
        Reserve(11 + (changed * 10));
        WriteBlockStart(buffer, ref length, run, changed);
        run = 0;
        int place = 0;
        for (int i = 0; i < Width; i++)
        {
            int v = Field(row, i);
            if (v != last[i])
            {
                WriteNumber(ref length, (uint)(i - place));
                WriteNumber(ref length, ZigZag(v - last[i]));
                last[i] = v;
                place = i;
            }
        }
    }

    /// <summary>The coded tape up to the last frame appended (the tape itself goes on recording).</summary>
    public byte[] ToBytes()
    {
        var copy = new byte[length + 11];
        Array.Copy(buffer, copy, length);
        int end = length;
        WriteBlockStart(copy, ref end, run, 0);
        Array.Resize(ref copy, end);
        return copy;
    }

    /// <summary>Reads a coded tape back into rows, one frame at a time.</summary>
    public sealed class Reader
    {
        private readonly byte[] data;
        private readonly int[] row;
        private int position;
        private int run;
        private int pendingChanges;
        private bool ended;

        /// <exception cref="InvalidDataException">The bytes do not start like a tape.</exception>
        public Reader(byte[] data, int width)
        {
            ArgumentNullException.ThrowIfNull(data);
            ArgumentOutOfRangeException.ThrowIfNegative(width);
            this.data = data;
            row = new int[width];
            NextBlock();
        }

        /// <summary>Frames read so far.</summary>
        public int Frames { get; private set; }

        /// <summary>
        /// Puts the next frame's row into <paramref name="into"/>; false once the tape has ended.
        /// </summary>
        /// <exception cref="InvalidDataException">The tape is damaged.</exception>
        public bool Next(Span<int> into)
        {
            if (run == 0 && !ended)
            {
                ApplyChanges();
                NextBlock();
            }
            else if (run > 0)
            {
                run--;
            }
            else
            {
                return false;
            }
            Frames++;
            row.AsSpan(0, Math.Min(row.Length, into.Length)).CopyTo(into);
            return true;
        }

        private void NextBlock()
        {
            uint head = ReadByte();
            if (head >= ShortBlock)
            {
                run = (int)(head % ShortBlock);
                pendingChanges = (int)(head / ShortBlock);
            }
            else if (head == 0)
            {
                run = (int)Read();
                pendingChanges = (int)Read();
            }
            else
            {
                throw new InvalidDataException("A block of the tape starts with an unknown byte.");
            }
            if (run < 0 || pendingChanges < 0)
            {
                throw new InvalidDataException("A count on the tape is out of range.");
            }
            if (pendingChanges == 0)
            {
                ended = true;
            }
            else if (pendingChanges > row.Length)
            {
                throw new InvalidDataException("A frame changes more fields than a row has.");
            }
        }

        private void ApplyChanges()
        {
            int place = 0;
            for (int k = 0; k < pendingChanges; k++)
            {
                place += (int)Read();
                if (place < 0 || place >= row.Length)
                {
                    throw new InvalidDataException("A change falls outside the row.");
                }
                uint z = Read();
                row[place] += (int)(z >> 1) ^ -(int)(z & 1);
            }
        }

        private uint ReadByte() =>
            position < data.Length ? data[position++] : throw new InvalidDataException("The tape ends in the middle of a frame.");

        private uint Read()
        {
            uint value = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                if (position >= data.Length)
                {
                    throw new InvalidDataException("The tape ends in the middle of a frame.");
                }
                byte b = data[position++];
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    return value;
                }
            }
            throw new InvalidDataException("A number on the tape is too long.");
        }
    }

    /// <summary>Blocks of fewer unchanged frames than this (and 1 to 7 changes) start with one byte.</summary>
    private const uint ShortBlock = 32;

    private static int Field(ReadOnlySpan<int> row, int i) => i < row.Length ? row[i] : 0;

    private static void WriteBlockStart(byte[] into, ref int at, int run, int changed)
    {
        if (run < ShortBlock && changed is >= 1 and <= 7)
        {
            into[at++] = (byte)((changed * ShortBlock) + run);
            return;
        }
        into[at++] = 0;
        WriteNumber(into, ref at, (uint)run);
        WriteNumber(into, ref at, (uint)changed);
    }

    private static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));

    private void Reserve(int more)
    {
        if (length + more > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
        }
    }

    private void WriteNumber(ref int at, uint value) => WriteNumber(buffer, ref at, value);

    private static void WriteNumber(byte[] into, ref int at, uint value)
    {
        while (value >= 0x80)
        {
            into[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        into[at++] = (byte)value;
    }
}
