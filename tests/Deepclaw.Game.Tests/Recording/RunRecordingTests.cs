/*
 * Checks the byte form of a run recording: a full one comes back equal, cut or altered bytes fail
 * only with RecordingFormatException, and a minute of play stays small. Sample fills a whole
 * recording around given frames. Body instead writes a minimal one field by field through
 * RecordingWriter, so that a single field can be made wrong. Body has to keep the reader's field
 * order, so a change of format means changing it too.
 */
using Deepclaw.Engine.Input;
using Deepclaw.Engine.Timing;
using Deepclaw.Game.Recording;

namespace Deepclaw.Game.Tests.Recording;

public sealed class RunRecordingTests
{
    /// <summary>
    /// The values are mostly non-default, with negatives, fractions and a repeated offer, so a lost
    /// or swapped field shows up. Offers and revives reach frame 9, the last of the ten in Kinds; a
    /// shorter frame list would put them after the end, which the reader refuses.
    /// </summary>
    private static RunRecording Sample(IReadOnlyList<RunFrame> frames) => new()
    {
        SimulationVersion = RunSimulation.Version,
        SeedNumber = -7,
        Seed = 0xFEDCBA9876543210UL,
        HeightLevel = 2000,
        SmashLevel = 37,
        NoEnemies = true,
        Start = new RunStart(new FrameClock(101, 1f, 1234.5678901, 0.0123), new DragState(true, false, true, -12.5f), new ClawCarry(true, 0.75f, -3.25f, 411.5f, -2f, true)),
        Frames = frames,
        ReviveOffers = [3, 3, 9],
        Revives = [new RunRevive(4, -120.25f), new RunRevive(9, -20.5f)],
        Checkpoints = [new RunCheckpoint(2, 30, 36, 1.7f, -198.3f, 0xDEADBEEF), new RunCheckpoint(8, 10, 35, -0.25f, -150f, 7)],
        Outcome = new RunOutcome(-5, 2, 1999.9999f, RunEnd.Quit),
    };

    /// <summary>Every kind of frame: keys both ways, the pointer held and moved far, a frozen frame, an odd time scale, a capped frame.</summary>
    private static readonly RunFrame[] Kinds =
    [
        new(100, 1f, false, 0f, 0),
        new(100, 1f, true, 540.5f, 1),
        new(0, 0f, true, -3000f, -1),
        new(1500, 0.25f, false, -3000f, 0),
        new(99, 1f, true, 8000000f, 0),
        new(101, 0f, false, 8000000f, -1),
        new(101, 1f, true, 0.5f, 1),
        new(7, 1f, false, 0.5f, 0),
        new(100, 2.5f, true, 1079.5f, 0),
        new(100, 1f, true, 1079.5f, 0),
    ];

    [Fact]
    public void A_recording_read_back_from_its_bytes_is_the_same_recording()
    {
        var recording = Sample(Kinds);

        var read = RunRecording.FromBytes(recording.ToBytes());

        Assert.Equal(
            (recording.SimulationVersion, recording.SeedNumber, recording.Seed, recording.HeightLevel, recording.SmashLevel, recording.NoEnemies, recording.Start, recording.Outcome),
            (read.SimulationVersion, read.SeedNumber, read.Seed, read.HeightLevel, read.SmashLevel, read.NoEnemies, read.Start, read.Outcome));
        // The lists are compared separately, so that they are checked element by element.
        Assert.Equal(recording.Frames, read.Frames);
        Assert.Equal(recording.ReviveOffers, read.ReviveOffers);
        Assert.Equal(recording.Revives, read.Revives);
        Assert.Equal(recording.Checkpoints, read.Checkpoints);
        Assert.Equal(recording.GameTime, read.GameTime);
        // Worked out from the frames and not from the other recording: the ticks in Kinds add up
        // to 2208, with frozen and slowed frames counted at their full length.
        Assert.Equal(Time.Seconds(Kinds.Sum(f => f.Ticks)), read.RealTime);
    }

    [Fact]
    public void Every_cut_short_copy_of_a_recording_is_refused_as_one()
    {
        var bytes = Sample(Kinds).ToBytes();

        // Runs from no bytes at all to one byte short of the whole. Assert.Throws accepts only
        // this exact exception type, so an index or end-of-data error would fail the test.
        for (var length = 0; length < bytes.Length; length++)
            Assert.Throws<RecordingFormatException>(() => RunRecording.FromBytes(bytes.AsSpan(0, length)));
    }

    [Fact]
    public void A_damaged_recording_is_refused_as_one_or_read_but_never_breaks_the_reader()
    {
        var bytes = Sample(Kinds).ToBytes();
        var random = new Random(21);
        for (var attempt = 0; attempt < 2000; attempt++)
        {
            var damaged = (byte[])bytes.Clone();
            // The XOR value is between 1 and 255, never 0, so one byte really changes in each
            // attempt. The fixed seed repeats the same damage on every run.
            damaged[random.Next(damaged.Length)] ^= (byte)random.Next(1, 256);
            try
            {
                // Some changes still give a readable recording, so returning normally is accepted
                // too. Any other exception escapes the catch and fails the test.
                RunRecording.FromBytes(damaged);
            }
            catch (RecordingFormatException)
            {
            }
        }
    }

    /// <summary>
    /// Each value stands for one broken rule, and the switch in the test builds its bytes.
    /// UnpacksTooLarge is served by the default arm, so a new value needs an arm of its own.
    /// </summary>
    public enum Malformed { NoMagic, OtherFormat, BytesAfterTheEnd, MoreFramesThanBytes, ColumnLongerThanTheBody, FrameTooLong, UnknownKeys, OfferAfterTheLastFrame, UnknownEnd, UnpacksTooLarge }

    [Theory]
    [InlineData(Malformed.NoMagic, "not a run recording")]
    [InlineData(Malformed.OtherFormat, "format 9")]
    [InlineData(Malformed.BytesAfterTheEnd, "after its end")]
    [InlineData(Malformed.MoreFramesThanBytes, "number of frames")]
    [InlineData(Malformed.ColumnLongerThanTheBody, "length of the frame lengths")]
    [InlineData(Malformed.FrameTooLong, "ticks long")]
    [InlineData(Malformed.UnknownKeys, "steering keys")]
    [InlineData(Malformed.OfferAfterTheLastFrame, "after the last frame")]
    [InlineData(Malformed.UnknownEnd, "end (9)")]
    [InlineData(Malformed.UnpacksTooLarge, "unpacks to more than")]
    public void A_malformed_recording_is_refused_with_what_is_wrong(Malformed malformed, string message)
    {
        // The first two are wrong in the header; the others are packed properly and wrong only
        // inside. Limits are tried at their edge: 1501 ticks where Kinds is read back with 1500,
        // offer 2 where the two frames are 0 and 1, and a body one byte over the maximum.
        var bytes = malformed switch
        {
            Malformed.NoMagic => "DCRX\u0001"u8.ToArray(),
            Malformed.OtherFormat => [.. "DCRR"u8, 9, 0],
            Malformed.BytesAfterTheEnd => Body(2, b => b.Byte(0)),
            Malformed.MoreFramesThanBytes => Body(0, frameCount: 1_000_000),
            Malformed.ColumnLongerThanTheBody => Body(2, tickColumn: 1_000_000),
            Malformed.FrameTooLong => Body(1, ticks: 1501),
            Malformed.UnknownKeys => Body(1, flags: 3),
            Malformed.OfferAfterTheLastFrame => Body(2, offer: 2),
            Malformed.UnknownEnd => Body(1, end: 9),
            _ => RunRecordingCodec.Pack(new byte[RunRecordingCodec.MaxBodyBytes + 1]),
        };

        var refused = Assert.Throws<RecordingFormatException>(() => RunRecording.FromBytes(bytes));

        // The message is checked as well, so a recording refused for some other reason does not
        // pass.
        Assert.Contains(message, refused.Message, StringComparison.Ordinal);
    }

    /// <summary>A minute at 60 frames a second, the finger held half the time and swept to and fro, a key held now and then; the frame lengths steady or jittering by up to a few ticks.</summary>
    [Theory]
    [InlineData(0, 1500)]
    [InlineData(4, 4000)]
    public void A_minute_of_play_takes_a_few_kilobytes(int jitterTicks, int atMostBytes)
    {
        var random = new Random(5);
        var frames = Enumerable.Range(0, 3600).Select(i =>
        {
            var held = i % 600 < 300;
            // The sweep runs from about 240 to 840 and is rounded to whole multiples of DragGrain.
            var x = MathF.Round((540f + 300f * MathF.Sin(i / 40f)) / PointerInput.DragGrain) * PointerInput.DragGrain;
            // The upper bound of Next is exclusive, hence the + 1: a jitter of 4 gives 96 to 104
            // ticks, and 0 gives a steady 100.
            return new RunFrame(100 + random.Next(-jitterTicks, jitterTicks + 1), 1f, held, held ? x : 0f, i % 900 < 200 ? 1 : 0);
        }).ToArray();
        // A released pointer keeps its last position. Going upwards carries it along: frames 300
        // to 599 all take the x of frame 299. Frame 0 is held, so starting at 1 is enough.
        for (var i = 1; i < frames.Length; i++)
            if (!frames[i].PointerHeld) frames[i] = frames[i] with { PointerX = frames[i - 1].PointerX };
        // One checkpoint on the last frame of each second: 59, 119 and so on up to 3599, the last
        // frame there is.
        var checkpoints = Enumerable.Range(0, 60).Select(s => new RunCheckpoint(s * 60 + 59, s * 30, 5, 1.7f * MathF.Sin(s), -500f + s * 7.8f, (uint)random.Next())).ToArray();
        var minute = new RunRecording
        {
            SimulationVersion = RunSimulation.Version, SeedNumber = 1, Seed = 1, HeightLevel = 500, SmashLevel = 5, NoEnemies = false,
            Start = default, Frames = frames, Checkpoints = checkpoints, Outcome = new RunOutcome(30, 1, 500f, RunEnd.Bomb),
        };

        Assert.InRange(minute.ToBytes().Length, 1, atMostBytes);
    }

    /// <summary>A recording's body written field by field, with the frames' parts as given.</summary>
    private static byte[] Body(int frames, Action<RecordingWriter>? after = null, int? frameCount = null, int? tickColumn = null, int ticks = 100, byte flags = 0, int? offer = null, byte end = 0)
    {
        var w = new RecordingWriter();
        w.Varint(RunSimulation.Version);
        w.Varint(1);
        w.UInt64(1);
        w.Varint(50);
        w.Varint(5);
        w.Byte(0);
        w.UVarint(100);
        w.Single(1f);
        w.Double(0);
        w.Double(0);
        w.Byte(0);
        w.Single(0);
        w.Byte(0);
        for (var i = 0; i < 4; i++) w.Single(0);
        // Only the stated count changes with frameCount; the bytes that follow are still those of
        // the real number of frames.
        w.UVarint((ulong)(frameCount ?? frames));
        for (var i = 0; i < frames; i++) w.Byte(flags);
        var tickBytes = new RecordingWriter();
        // A frame's length is written as its difference from 100, so the default writes 0 and 1501
        // writes 1401.
        for (var i = 0; i < frames; i++) tickBytes.Varint(ticks - 100);
        // The column is preceded by its length in bytes, so it is built in a writer of its own
        // first. tickColumn states another length while the bytes stay the same.
        w.UVarint((ulong)(tickColumn ?? tickBytes.Written.Length));
        foreach (var b in tickBytes.Written) w.Byte(b);
        w.UVarint(0);
        w.UVarint(0);
        // The list of offers is a count followed by frame numbers: either 1 and the given frame,
        // or 0 alone.
        if (offer is { } at)
        {
            w.UVarint(1);
            w.UVarint((ulong)at);
        }
        else w.UVarint(0);
        w.UVarint(0);
        w.UVarint(0);
        w.Varint(0);
        w.Varint(0);
        w.Single(0);
        w.Byte(end);
        // Runs after the last field but before packing, so an added byte ends up inside the packed
        // body.
        after?.Invoke(w);
        return RunRecordingCodec.Pack(w.Written);
    }
}
