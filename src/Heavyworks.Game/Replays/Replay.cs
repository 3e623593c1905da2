using System.Text;
using Heavyworks.Engine;

namespace Heavyworks.Game.Replays;

/// <summary>
/// One recorded play of a level: what is needed to play it again exactly (the level, the seed, the settings that
/// change play, the clocks at the start and the taped input of every frame) and what the play came to (its frames,
/// its state hash at the end, whether it was won or lost).
/// </summary>
/// <remarks>
/// The file is binary: the text "HWREPLAY", the format number, the fields in the order of <see cref="Write"/>, the
/// tape, and last a 64-bit check of every byte before it, so a damaged or cut file is told apart from a good one.
/// </remarks>
public sealed record Replay
{
    public const string Extension = ".hwreplay";

    private const string Magic = "HWREPLAY";
    private const int Format = 1;

    /// <summary>Most bytes a replay file may have (a long play is a few hundred kilobytes).</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    public required int Level { get; init; }

    /// <summary>The game's version that recorded it: a replay plays only in the same version.</summary>
    public required string Build { get; init; }

    /// <summary>The seed of the game's random numbers from the level's start.</summary>
    public required int Seed { get; init; }

    /// <summary>Seconds of game time per frame: the recording was made at this fixed frame length.</summary>
    public required float FrameTime { get; init; }

    public required string SteeringType { get; init; }

    /// <summary>The progress store's tutorial counter ("FirstRun") and highest unlocked level when the level started.</summary>
    public int FirstRun { get; init; }

    public int MaxLevel { get; init; }

    public bool Night { get; init; }

    /// <summary>Whether the level opened with its slides read and its machine operated (the command line's --operate).</summary>
    public bool Operate { get; init; }

    /// <summary>Whether the town's traffic ran.</summary>
    public bool Traffic { get; init; } = true;

    /// <summary>The scaled and real clocks and the frame count when the level started.</summary>
    public double StartScaledClock { get; init; }

    public double StartRealClock { get; init; }

    public int StartFrameCount { get; init; }

    /// <summary>The binding table's controls ("set.control") in the order of the tape's fields.</summary>
    public required IReadOnlyList<string> Controls { get; init; }

    /// <summary>Fields per frame on the tape.</summary>
    public required int Width { get; init; }

    public required int Frames { get; init; }

    /// <summary>The state hash after the last frame.</summary>
    public required ulong FinalHash { get; init; }

    /// <summary>"won", "lost", or "" for a play saved before either.</summary>
    public string Outcome { get; init; } = "";

    /// <summary>The level's play time at the end, in seconds.</summary>
    public float PlayTime { get; init; }

    public required byte[] Tape { get; init; }

    /// <summary>
    /// The machines whose controls card the player had read when the level started, or null when the play had no
    /// player's settings (a headless run), where no card shows by itself. Files that end after the tape have none.
    /// </summary>
    public IReadOnlyList<string>? CardsSeen { get; init; }

    /// <summary>The size of the screen at the recording's first frame, or null when the tape does not say.</summary>
    public (int Width, int Height)? ScreenSize
    {
        get
        {
            try
            {
                var row = new int[Width];
                int at = Controls.Count + 4;
                return Width > at + 1 && new Engine.Input.InputTape.Reader(Tape, Width).Next(row) && row[at] > 0 && row[at + 1] > 0
                    ? (row[at], row[at + 1])
                    : null;
            }
            catch (InvalidDataException)
            {
                return null;
            }
        }
    }

    /// <summary>Seconds of game time the recording covers.</summary>
    public float Seconds => Frames * FrameTime;

    public byte[] ToBytes()
    {
        using var memory = new MemoryStream();
        Write(memory);
        return memory.ToArray();
    }

    public void Write(Stream stream)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes(Magic));
            w.Write(Format);
            w.Write(Build);
            w.Write(Level);
            w.Write(Seed);
            w.Write(FrameTime);
            w.Write(SteeringType);
            w.Write(FirstRun);
            w.Write(MaxLevel);
            w.Write(Night);
            w.Write(Operate);
            w.Write(Traffic);
            w.Write(StartScaledClock);
            w.Write(StartRealClock);
            w.Write(StartFrameCount);
            w.Write(Controls.Count);
            foreach (var c in Controls)
            {
                w.Write(c);
            }
            w.Write(Width);
            w.Write(Frames);
            w.Write(FinalHash);
            w.Write(Outcome);
            w.Write(PlayTime);
            w.Write(Tape.Length);
            w.Write(Tape);
            if (CardsSeen is { } seen)
            {
                w.Write(seen.Count);
                foreach (var machine in seen)
                {
                    w.Write(machine);
                }
            }
        }
        var bytes = body.ToArray();
        stream.Write(bytes);
        stream.Write(BitConverter.GetBytes(Check(bytes)));
    }

    /// <summary>Reads a replay; a file that is not one, is damaged or cut is refused with the reason.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a whole replay of a format this game reads.</exception>
    public static Replay Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < Magic.Length + 12 || Encoding.ASCII.GetString(bytes, 0, Magic.Length) != Magic)
        {
            throw new InvalidDataException("it is not a Heavyworks replay");
        }
        var body = bytes.AsSpan(0, bytes.Length - 8);
        if (BitConverter.ToUInt64(bytes, bytes.Length - 8) != Check(body))
        {
            throw new InvalidDataException("the file is damaged or incomplete");
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, 0, body.Length), Encoding.UTF8);
            r.ReadBytes(Magic.Length);
            int format = r.ReadInt32();
            if (format != Format)
            {
                throw new InvalidDataException($"it is of replay format {format}, and this game reads format {Format}");
            }
            string build = r.ReadString();
            int level = r.ReadInt32();
            int seed = r.ReadInt32();
            float frameTime = r.ReadSingle();
            string steering = r.ReadString();
            int firstRun = r.ReadInt32();
            int maxLevel = r.ReadInt32();
            bool night = r.ReadBoolean();
            bool operate = r.ReadBoolean();
            bool traffic = r.ReadBoolean();
            double scaled = r.ReadDouble();
            double real = r.ReadDouble();
            int frameCount = r.ReadInt32();
            int count = r.ReadInt32();
            if (count is < 0 or > 4096)
            {
                throw new InvalidDataException("its list of controls is damaged");
            }
            var controls = new string[count];
            for (int i = 0; i < count; i++)
            {
                controls[i] = r.ReadString();
            }
            int width = r.ReadInt32();
            int frames = r.ReadInt32();
            ulong hash = r.ReadUInt64();
            string outcome = r.ReadString();
            float playTime = r.ReadSingle();
            int tapeLength = r.ReadInt32();
            if (tapeLength < 0 || tapeLength > body.Length || width < 0 || frames < 0 || !(frameTime > 0f && frameTime <= 1f))
            {
                throw new InvalidDataException("its header is damaged");
            }
            var tape = r.ReadBytes(tapeLength);
            if (tape.Length != tapeLength)
            {
                throw new InvalidDataException("its tape is cut short");
            }
            string[]? cards = null;
            if (r.BaseStream.Position < body.Length)
            {
                int cardCount = r.ReadInt32();
                if (cardCount is < 0 or > 64)
                {
                    throw new InvalidDataException("its list of controls cards is damaged");
                }
                cards = new string[cardCount];
                for (int i = 0; i < cardCount; i++)
                {
                    cards[i] = r.ReadString();
                }
            }
            return new Replay
            {
                Build = build, Level = level, Seed = seed, FrameTime = frameTime, SteeringType = steering, FirstRun = firstRun, MaxLevel = maxLevel, Night = night, Operate = operate,
                Traffic = traffic, StartScaledClock = scaled, StartRealClock = real, StartFrameCount = frameCount,
                Controls = controls, Width = width, Frames = frames, FinalHash = hash, Outcome = outcome, PlayTime = playTime,
                Tape = tape, CardsSeen = cards,
            };
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the file is damaged or incomplete");
        }
    }

    /// <summary>
    /// Reads a replay file for playing in this build; null with the reason (one line for the player) when it is
    /// missing, damaged, from another version of the game or recorded with other controls.
    /// </summary>
    public static Replay? Load(string path, IReadOnlyList<string> controls, out string refusal)
    {
        refusal = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                refusal = $"The replay {path} cannot be played: there is no such file.";
                return null;
            }
            if (info.Length > MaxBytes)
            {
                refusal = $"The replay {path} cannot be played: it is too large to be a replay.";
                return null;
            }
            var replay = Read(File.ReadAllBytes(path));
            string? why = replay.RefusalFor(Engine.Services.AppInfo.Version, controls);
            if (why is not null)
            {
                refusal = $"The replay {path} cannot be played: {why}.";
                return null;
            }
            return replay;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            refusal = $"The replay {path} cannot be played: {e.Message}.";
            return null;
        }
    }

    /// <summary>Why this replay cannot play in a game of this version and binding table, or null when it can.</summary>
    public string? RefusalFor(string build, IReadOnlyList<string> controls)
    {
        if (Build != build)
        {
            return $"it was recorded by version {Build} of the game, and this is version {build}";
        }
        if (!Controls.SequenceEqual(controls))
        {
            return "it was recorded with another set of controls";
        }
        if (Width != controls.Count + Engine.Input.InputTapeSystem.ExtraFields)
        {
            return "its tape does not fit the controls";
        }
        return null;
    }

    /// <summary>The file name a replay is saved under: the level and the date and time it was saved.</summary>
    public static string FileName(int level, DateTime utc) =>
        $"level-{level:00}-{utc.ToString("yyyy-MM-dd-HHmmss", System.Globalization.CultureInfo.InvariantCulture)}{Extension}";

    private static ulong Check(ReadOnlySpan<byte> bytes)
    {
        var hash = new StateHash();
        foreach (var b in bytes)
        {
            hash.Add(b);
        }
        return hash.Value;
    }
}
