/*
 * Turns a finished run into bytes and back. Write lays header, frames, events and outcome into one
 * buffer and hands it to Pack; Read checks the leading bytes, has Unpack restore the body and lets
 * ReadRecording take the values out. The body holds no field names, so the two sides agree only by
 * order and width: a value added, moved or resized in one must change in the other too. No state
 * is kept between calls. Steering keys or pointer positions the layout cannot hold fail the write
 * with an argument exception; bytes that break its rules fail the read with
 * RecordingFormatException.
 */
using System.Buffers;
using System.IO.Compression;
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Timing;

namespace Deepclaw.Game.Recording;

/// <summary>
/// The bytes of a recording: "DCRR", a format byte, then a Brotli stream of the body. The body keeps each
/// kind of value in a column of its own (frame flags, frame lengths against the start frame's, pointer moves
/// in drag grains), each a small variable-length integer, so the long runs of alike frames compress to almost
/// nothing and a screen's jitter costs a few bits a frame.
/// Reading checks every count against what the bytes can hold before it allocates for it.
/// </summary>
internal static class RunRecordingCodec
{
    /// <summary>About nine hours of frames at 60 a second: a run is never longer.</summary>
    public const int MaxFrames = 2_000_000;

    /// <summary>The largest body a recording unpacks to.</summary>
    public const int MaxBodyBytes = 48 << 20;

    /// <summary>
    /// Read accepts this value alone, so bytes laid out in another way need another number to be
    /// told apart.
    /// </summary>
    private const byte Format = 1;
    private const int Quality = 9;
    private const int Window = 22;
    /// <summary>
    /// Bounds the pointer on both sides, in grains either way from 0. Up to 2^24 a float holds
    /// every whole number exactly, so the count survives the conversions between float and integer.
    /// </summary>
    private const int MaxGrains = 1 << 24;
    private static ReadOnlySpan<byte> Magic => "DCRR"u8;

    // Frame flags: steering keys in the low two bits, then the pointer and the kind of time scale.
    private const int KeysMask = 0b11;
    /// <summary>
    /// Bits 0-1 hold the keys, bit 2 the pointer, bits 3-4 the scale kind; the reader refuses a
    /// byte with a higher bit set. Steering right with the pointer held at scale 1 gives 1 + 4 + 8
    /// = 13.
    /// </summary>
    private const int HeldBit = 1 << 2;
    private const int ScaleShift = 3;
    private const int ScaleMask = 0b11 << ScaleShift;
    /// <summary>
    /// Kinds 0 and 1 say the whole scale in the flag byte; only ScaleOther has a float in the
    /// scales column. The two bits could also hold 3, which the reader refuses.
    /// </summary>
    private const int ScaleZero = 0;
    private const int ScaleOne = 1;
    private const int ScaleOther = 2;

    public static byte[] Write(RunRecording recording)
    {
        var body = new RecordingWriter();
        WriteHeader(body, recording);
        // The start frame's length is the base for the frame lengths. WriteHeader has already
        // stored it, so the reader knows it before it meets the first frame.
        WriteFrames(body, recording.Frames, recording.Start.Clock.FrameTicks);
        WriteEvents(body, recording);
        WriteOutcome(body, recording.Outcome);
        return Pack(body.Written);
    }

    public static RunRecording Read(ReadOnlySpan<byte> bytes)
    {
        // The length is tested first, so that both the slice here and the format byte read below
        // lie inside the input, even when it is empty.
        if (bytes.Length < Magic.Length + 1 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new RecordingFormatException("These bytes are not a run recording (no \"DCRR\" at the start).");
        if (bytes[Magic.Length] != Format)
            throw new RecordingFormatException($"The recording's format {bytes[Magic.Length]} is not one this game reads (it reads {Format}).");
        var body = Unpack(bytes[(Magic.Length + 1)..]);
        var reader = new RecordingReader(body);
        var recording = ReadRecording(ref reader);
        if (reader.Remaining != 0) throw new RecordingFormatException($"The recording has {reader.Remaining} bytes after its end.");
        return recording;
    }

    private static void WriteHeader(RecordingWriter w, RunRecording r)
    {
        w.Varint(r.SimulationVersion);
        w.Varint(r.SeedNumber);
        w.UInt64(r.Seed);
        w.Varint(r.HeightLevel);
        w.Varint(r.SmashLevel);
        w.Byte(r.NoEnemies ? (byte)1 : (byte)0);
        var start = r.Start;
        w.UVarint((ulong)start.Clock.FrameTicks);
        w.Single(start.Clock.TimeScale);
        w.Double(start.Clock.GameTime);
        w.Double(start.Clock.FixedAccumulator);
        // The reader takes these three apart again as bits 1, 2 and 4, so the order of the
        // arguments is part of the format.
        w.Byte(Bits(start.Drag.WasDown, start.Drag.PointerDrag, start.Drag.KeyDrag));
        w.Single(start.Drag.DragX);
        var claw = start.Claw;
        w.Byte(Bits(claw.IsMoving, claw.UserInputActive, false));
        w.Single(claw.ElapsedTime);
        w.Single(claw.InitialHeight);
        w.Single(claw.MakeShiftPos);
        w.Single(claw.Offset);
    }

    /// <summary>
    /// Flag bytes go straight to the output during the loop, while the other columns gather in
    /// writers of their own and follow afterwards, each behind its length in bytes. The flags must
    /// come first because they tell the reader which frames have a scale or a pointer move.
    /// </summary>
    private static void WriteFrames(RecordingWriter w, IReadOnlyList<RunFrame> frames, long typicalTicks)
    {
        w.UVarint((ulong)frames.Count);
        var ticks = new RecordingWriter();
        var scales = new RecordingWriter();
        var moves = new RecordingWriter();
        var lastGrains = 0;
        for (var i = 0; i < frames.Count; i++)
        {
            var frame = frames[i];
            var flags = KeysCode(frame.SteerKeys) | (frame.PointerHeld ? HeldBit : 0) | (ScaleKind(frame.TimeScale) << ScaleShift);
            // With a start frame of 1000 ticks, frames of 1003 and 998 are stored as 3 and -2, one
            // byte each.
            ticks.Varint(frame.Ticks - typicalTicks);
            if (ScaleKind(frame.TimeScale) == ScaleOther) scales.Single(frame.TimeScale);
            if (frame.PointerHeld)
            {
                var grains = Grains(frame.PointerX);
                // Each move is counted from the last held frame, not the last frame: held
                // positions of 100, 103 and 103 grains give 100, 3, 0, whatever gaps lie between.
                // The x of a frame without the pointer is not written.
                moves.Varint(grains - (long)lastGrains);
                lastGrains = grains;
            }
            w.Byte((byte)flags);
        }
        foreach (var column in new[] { ticks, scales, moves })
        {
            w.UVarint((ulong)column.Written.Length);
            foreach (var b in column.Written) w.Byte(b);
        }
    }

    /// <summary>
    /// Frame numbers are stored as the distance from the one before in the same list, so offers at
    /// 120, 300 and 300 become 120, 180, 0. Each list must be in ascending order, since the
    /// distance is written unsigned; a step back would turn into a huge number that EventFrame
    /// refuses.
    /// </summary>
    private static void WriteEvents(RecordingWriter w, RunRecording r)
    {
        w.UVarint((ulong)r.ReviveOffers.Count);
        var last = 0;
        foreach (var frame in r.ReviveOffers)
        {
            w.UVarint((ulong)(frame - last));
            last = frame;
        }
        w.UVarint((ulong)r.Revives.Count);
        last = 0;
        foreach (var revive in r.Revives)
        {
            w.UVarint((ulong)(revive.Frame - last));
            w.Single(revive.Where);
            last = revive.Frame;
        }
        w.UVarint((ulong)r.Checkpoints.Count);
        last = 0;
        var lastCoins = 0;
        foreach (var check in r.Checkpoints)
        {
            w.UVarint((ulong)(check.Frame - last));
            // Coins can fall as well as rise between checkpoints, so their difference is signed,
            // unlike the frame distance.
            w.Varint(check.Coins - (long)lastCoins);
            w.Varint(check.SmashesLeft);
            w.Single(check.ClawX);
            w.Single(check.ClawY);
            w.UInt32(check.LevelHash);
            last = check.Frame;
            lastCoins = check.Coins;
        }
    }

    private static void WriteOutcome(RecordingWriter w, RunOutcome outcome)
    {
        w.Varint(outcome.Coins);
        w.Varint(outcome.SmashesUsed);
        w.Single(outcome.Deepest);
        w.Byte((byte)outcome.End);
    }

    /// <summary>
    /// Mirrors the four Write methods step by step. Constructor arguments are read in place, and C#
    /// evaluates them left to right, so reordering them here would read the wrong bytes.
    /// </summary>
    private static RunRecording ReadRecording(ref RecordingReader r)
    {
        var version = r.Int32("simulation version");
        var seedNumber = r.Varint();
        var seed = r.UInt64();
        var height = r.Int32("height level");
        var smash = r.Int32("smash level");
        var noEnemies = Flag(r.Byte(), 1, "no-enemies flag") == 1;
        var clock = new FrameClock(r.Count((int)Time.MaxFrameTicks, "start frame's length"), Scale(r.Single("start time scale")), r.Double("start game time"), r.Double("start physics remainder"));
        var dragBits = Flag(r.Byte(), 0b111, "drag flags");
        var drag = new DragState((dragBits & 1) != 0, (dragBits & 2) != 0, (dragBits & 4) != 0, r.Single("drag position"));
        var clawBits = Flag(r.Byte(), 0b11, "claw flags");
        // The flag byte was taken before the floats, as it was written; its second bit only fills
        // the last argument.
        var claw = new ClawCarry((clawBits & 1) != 0, r.Single("descent time"), r.Single("descent start"), r.Single("smoothed pointer"), r.Single("steering offset"), (clawBits & 2) != 0);
        var frames = ReadFrames(ref r, clock.FrameTicks);
        // The frame count goes along to all three event readers, which refuse an event that points
        // past the last frame.
        var offers = ReadOffers(ref r, frames.Length);
        var revives = ReadRevives(ref r, frames.Length);
        var checkpoints = ReadCheckpoints(ref r, frames.Length);
        var outcome = new RunOutcome(r.Int32("coins"), r.Int32("smashes used"), r.Single("deepest point"), End(r.Byte()));
        return new RunRecording
        {
            SimulationVersion = version,
            SeedNumber = seedNumber,
            Seed = seed,
            HeightLevel = height,
            SmashLevel = smash,
            NoEnemies = noEnemies,
            Start = new RunStart(clock, drag, claw),
            Frames = frames,
            ReviveOffers = offers,
            Revives = revives,
            Checkpoints = checkpoints,
            Outcome = outcome,
        };
    }

    private static RunFrame[] ReadFrames(ref RecordingReader r, long typicalTicks)
    {
        // Every frame takes at least its flag byte.
        var count = r.Count(Math.Min(MaxFrames, r.Remaining), "number of frames");
        var flags = new byte[count];
        for (var i = 0; i < count; i++) flags[i] = r.Byte();
        // Each column has its own reader because they advance at different rates: lengths once a
        // frame, scales and moves only where the flags ask for them.
        var ticks = new RecordingReader(Column(ref r, "frame lengths"));
        var scales = new RecordingReader(Column(ref r, "time scales"));
        var moves = new RecordingReader(Column(ref r, "pointer moves"));
        var frames = new RunFrame[count];
        long grains = 0;
        for (var i = 0; i < count; i++)
        {
            var f = flags[i];
            if ((f & ~(KeysMask | HeldBit | ScaleMask)) != 0) throw new RecordingFormatException($"Frame {i} has flags this format does not know.");
            var length = typicalTicks + ticks.Varint();
            if (length is < 0 or > Time.MaxFrameTicks) throw new RecordingFormatException($"Frame {i} is {length} ticks long, outside 0 to {Time.MaxFrameTicks}.");
            var scale = ((f & ScaleMask) >> ScaleShift) switch
            {
                ScaleZero => 0f,
                ScaleOne => 1f,
                ScaleOther => Scale(scales.Single("time scale")),
                _ => throw new RecordingFormatException($"Frame {i} has a time scale kind this format does not know."),
            };
            var held = (f & HeldBit) != 0;
            if (held)
            {
                // Checking after each move keeps the running sum within bounds for the next frame
                // as well as this one.
                grains += moves.Varint();
                if (grains is < -MaxGrains or > MaxGrains) throw new RecordingFormatException($"Frame {i}'s pointer is far outside the view.");
            }
            // Without the pointer, grains still holds the last held position, or 0 before the
            // first. RunRecorder carries the pointer's x forward in the same way, so the frames
            // read equal the frames recorded.
            frames[i] = new RunFrame((int)length, scale, held, grains * PointerInput.DragGrain, Keys(f & KeysMask, i));
        }
        // Bytes left in a column mean that the flags and the columns disagree.
        if (ticks.Remaining + scales.Remaining + moves.Remaining != 0) throw new RecordingFormatException("The recording's frame columns hold more than its frames.");
        return frames;
    }

    private static int[] ReadOffers(ref RecordingReader r, int frames)
    {
        // An offer takes at least one byte, so the bytes left limit the count before the array is
        // made.
        var offers = new int[r.Count(Math.Min(frames, r.Remaining), "number of revive offers")];
        var frame = 0;
        for (var i = 0; i < offers.Length; i++) offers[i] = frame = EventFrame(frame, r.UVarint(), frames, "revive offer");
        return offers;
    }

    private static RunRevive[] ReadRevives(ref RecordingReader r, int frames)
    {
        // A revive takes at least 5 bytes: one for the frame distance and four for the height.
        var revives = new RunRevive[r.Count(Math.Min(frames, r.Remaining / 5), "number of revives")];
        var frame = 0;
        for (var i = 0; i < revives.Length; i++)
        {
            frame = EventFrame(frame, r.UVarint(), frames, "revive");
            revives[i] = new RunRevive(frame, r.Single("revive height"));
        }
        return revives;
    }

    private static RunCheckpoint[] ReadCheckpoints(ref RecordingReader r, int frames)
    {
        // A checkpoint takes at least 15 bytes: one each for frame distance, coins and smashes,
        // then four each for the two claw coordinates and the hash.
        var checks = new RunCheckpoint[r.Count(Math.Min(frames, r.Remaining / 15), "number of checkpoints")];
        var frame = 0;
        long coins = 0;
        for (var i = 0; i < checks.Length; i++)
        {
            frame = EventFrame(frame, r.UVarint(), frames, "checkpoint");
            coins += r.Varint();
            // The sum is kept in a long so it can be tested before the cast: 2,000,000,000 plus
            // 200,000,000 is refused here instead of wrapping to a negative int.
            if (coins is < int.MinValue or > int.MaxValue) throw new RecordingFormatException("A checkpoint's coins do not fit in 32 bits.");
            checks[i] = new RunCheckpoint(frame, (int)coins, r.Int32("smashes left"), r.Single("claw x"), r.Single("claw y"), r.UInt32());
        }
        return checks;
    }

    /// <summary>
    /// Turns a stored distance back into a frame number. From frame 120 a step of 180 gives 300,
    /// which is valid in a run of 301 frames and refused in one of 300; a run without frames can
    /// have no events.
    /// </summary>
    private static int EventFrame(int previous, ulong step, int frames, string what)
    {
        // The step is capped before the addition, which is done in long, so an enormous step ends
        // as a frame past the end and cannot wrap round to a valid one.
        var frame = previous + (long)Math.Min(step, (ulong)int.MaxValue);
        if (frame >= frames) throw new RecordingFormatException($"A {what} comes at frame {frame}, after the last frame ({frames - 1}).");
        return (int)frame;
    }

    private static ReadOnlySpan<byte> Column(ref RecordingReader r, string what)
    {
        // A column cannot be longer than the bytes still unread, which bounds the allocation
        // below.
        var length = r.Count(r.Remaining, "length of the " + what);
        var column = new byte[length];
        for (var i = 0; i < length; i++) column[i] = r.Byte();
        return column;
    }

    /// <summary>The magic, the format byte and the compressed body.</summary>
    internal static byte[] Pack(ReadOnlySpan<byte> body)
    {
        // Room for the worst case, since data that does not compress can come out longer than it
        // went in. The unused tail is cut off on return.
        var packed = new byte[Magic.Length + 1 + BrotliEncoder.GetMaxCompressedLength(body.Length)];
        Magic.CopyTo(packed);
        packed[Magic.Length] = Format;
        if (!BrotliEncoder.TryCompress(body, packed.AsSpan(Magic.Length + 1), out var written, Quality, Window))
            throw new InvalidOperationException("The recording could not be compressed.");
        return packed[..(Magic.Length + 1 + written)];
    }

    /// <summary>Unpacks into a buffer that doubles as needed, never past <see cref="MaxBodyBytes"/>.</summary>
    private static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        using var decoder = new BrotliDecoder();
        // The first size is a guess: 1000 packed bytes start with 8000, then 16000, 32000 and so
        // on while the body does not fit.
        var buffer = new byte[Math.Min(MaxBodyBytes, Math.Max(4096, packed.Length * 8))];
        var produced = 0;
        while (true)
        {
            var status = decoder.Decompress(packed, buffer.AsSpan(produced), out var consumed, out var written);
            // The decoder keeps its place between calls, so each round passes only the input not
            // yet consumed and writes after what is already produced.
            packed = packed[consumed..];
            produced += written;
            if (status == OperationStatus.Done)
            {
                if (!packed.IsEmpty) throw new RecordingFormatException("The recording has bytes after its compressed body.");
                return buffer[..produced];
            }
            if (status == OperationStatus.InvalidData) throw new RecordingFormatException("The recording's compressed body is damaged.");
            // The whole input was handed over at once, so a wish for more means it was cut short.
            if (status == OperationStatus.NeedMoreData) throw new RecordingFormatException("The recording's compressed body ends in the middle.");
            // Only a full destination is left as a cause here. The buffer grows and the loop goes
            // on, unless it already has the largest size allowed.
            if (buffer.Length >= MaxBodyBytes) throw new RecordingFormatException($"The recording unpacks to more than {MaxBodyBytes} bytes.");
            Array.Resize(ref buffer, (int)Math.Min(MaxBodyBytes, buffer.Length * 2L));
        }
    }

    private static byte Bits(bool a, bool b, bool c) => (byte)((a ? 1 : 0) | (b ? 2 : 0) | (c ? 4 : 0));

    private static int Flag(byte value, int mask, string what) =>
        (value & ~mask) == 0 ? value : throw new RecordingFormatException($"The recording's {what} holds bits this format does not know.");

    /// <summary>
    /// Left is stored as 2 because the two key bits hold no sign. Keys reverses this and refuses
    /// the spare code 3.
    /// </summary>
    private static int KeysCode(int keys) => keys switch { 0 => 0, 1 => 1, -1 => 2, _ => throw new ArgumentOutOfRangeException(nameof(keys), "Steering keys are -1, 0 or 1.") };

    private static int Keys(int code, int frame) => code switch { 0 => 0, 1 => 1, 2 => -1, _ => throw new RecordingFormatException($"Frame {frame} has steering keys this format does not know.") };

    /// <summary>
    /// The comparisons are exact on purpose: a scale just beside 1 must keep its own bits, or the
    /// replayed frame would run at another speed.
    /// </summary>
    private static int ScaleKind(float scale) => scale == 0f ? ScaleZero : scale == 1f ? ScaleOne : ScaleOther;

    /// <summary>
    /// Written as a test for what is valid, so that NaN, which fails every comparison, is refused
    /// along with negative scales.
    /// </summary>
    private static float Scale(float scale) => scale >= 0f ? scale : throw new RecordingFormatException($"A time scale of {scale} is below 0.");

    /// <summary>
    /// Refuses an x between two grains instead of rounding it, because a rounded pointer would give
    /// the replay another input than the run had. NaN is refused too, as it never equals its
    /// rounded self.
    /// </summary>
    private static int Grains(float x)
    {
        var grains = x / PointerInput.DragGrain;
        if (grains != MathF.Round(grains) || Math.Abs(grains) > MaxGrains) throw new ArgumentException($"A recorded pointer x ({x}) must be a whole number of drag grains in the view.", nameof(x));
        return (int)grains;
    }

    /// <summary>
    /// Relies on Quit being the last member of RunEnd. The numeric values are stored, so reordering
    /// the members would change the meaning of recordings already written, and a member added after
    /// Quit would be refused until this bound moves.
    /// </summary>
    private static RunEnd End(byte value) =>
        value <= (byte)RunEnd.Quit ? (RunEnd)value : throw new RecordingFormatException($"The recording's end ({value}) is not one this format knows.");
}
