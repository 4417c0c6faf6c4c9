/*
 * Converts a recorded run to bytes and back. Write gathers the run in a memory stream and
 * compresses it whole behind a five-byte uncompressed prefix; Read looks at that prefix and either
 * unpacks and parses the body or hands the bytes to ReadLegacy, the JSON reader. The packed body
 * has no markers between its parts, so Write and ReadBody must go through them in the same order:
 * header, throttle, brake, steering, buttons, optional drive state, presses, poses. Both readers
 * check counts and steps against each other, build poses through Pose and end in Finish. Nothing
 * is shared between calls except constants and the JSON options.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyFerryRun.Game.Replays;

/// <summary>
/// The file forms of a <see cref="RunRecording"/>.
/// <para>
/// Version 2, written now: the four bytes "SFRR", the version byte, then one Brotli stream holding
/// a JSON header (level, car, checksums, times, splits, prop times, how many steps) and the run in
/// binary: each input channel (throttle, brake, steering, the handbrake and reverse buttons) as its
/// changes only, each the steps since the channel's last change and the new value; the drive
/// state's changes; the presses; and a pose every <see cref="RunRecording.StoredPoseEvery"/> steps.
/// A float is stored as the difference between its bits and a guess from the channel's two values
/// before it (smooth steering gives small differences), so every value reads back bit for bit: a
/// replay must feed the car exactly what it had. The dense poses are not kept: a ghost and a replay
/// draw the path the inputs drive when re-simulated.
/// </para>
/// <para>Version 1, still read: JSON, with every step's inputs and every second step's pose as base64.</para>
/// </summary>
internal static class RecordingFile
{
    /// <summary>
    /// Also what tells the two forms apart in Read: JSON text cannot begin with these letters.
    /// </summary>
    private static ReadOnlySpan<byte> Magic => "SFRR"u8;
    /// <summary>
    /// Four magic bytes plus the version byte at index 4. They stay outside the compressed stream
    /// so that the version can be checked before anything is unpacked.
    /// </summary>
    private const int PrefixBytes = 5;
    /// <summary>
    /// The reader checks the header's step count against this before it reserves lists of that
    /// size.
    /// </summary>
    private const int MaxFrames = RunRecording.MaxFrames;
    /// <summary>No file unpacks to more than this (far above what <see cref="MaxFrames"/> steps need).</summary>
    private const int MaxPayloadBytes = 64 * 1024 * 1024;
    /// <summary>
    /// Upper bound on the header length, checked before that many bytes are read.
    /// </summary>
    private const int MaxHeaderBytes = 1024 * 1024;
    // Quality 5 packs within 1 % of quality 9 and takes a few milliseconds, a hundredth of what 11 takes to pack 12 % smaller.
    private const int BrotliQuality = 5, BrotliWindow = 22;
    /// <summary>
    /// Seven floats of four bytes: position X, Y, Z, then rotation X, Y, Z, W. Both forms use this
    /// layout.
    /// </summary>
    private const int PoseBytes = 28;
    /// <summary>
    /// Shared by both forms. Their JSON is one object with flat lists, two levels deep, so the
    /// depth limit leaves room to spare.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { MaxDepth = 8 };

    // ---- version 2 -------------------------------------------------------------------------------

    private sealed class Header
    {
        [JsonPropertyName("mode")] public string? Mode { get; set; }
        [JsonPropertyName("level")] public int Level { get; set; }
        [JsonPropertyName("car")] public int Car { get; set; }
        [JsonPropertyName("levelChecksum")] public string? LevelChecksum { get; set; }
        [JsonPropertyName("carChecksum")] public string? CarChecksum { get; set; }
        /// <summary>
        /// Seconds per step; ReadBody accepts values strictly between 0 and 1.
        /// </summary>
        [JsonPropertyName("step")] public double Step { get; set; }
        [JsonPropertyName("startStep")] public int StartStep { get; set; }
        /// <summary>
        /// Null when the run has no finish time.
        /// </summary>
        [JsonPropertyName("finish")] public double? Finish { get; set; }
        [JsonPropertyName("secondsLeft")] public int SecondsLeft { get; set; }
        [JsonPropertyName("splits")] public List<double>? Splits { get; set; }
        [JsonPropertyName("props")] public List<float>? Props { get; set; }
        [JsonPropertyName("recorded")] public DateTime Recorded { get; set; }
        /// <summary>Steps recorded (the length of every input channel).</summary>
        [JsonPropertyName("frames")] public int Frames { get; set; }
        /// <summary>Whether the drive state (neutral, engine, fuel) was recorded.</summary>
        [JsonPropertyName("drive")] public bool Drive { get; set; }
        /// <summary>Steps between two stored poses.</summary>
        [JsonPropertyName("poseEvery")] public int PoseEvery { get; set; }
    }

    /// <summary>
    /// Builds the version 2 file without changing the recording. What is written here, and in what
    /// order, must be matched by ReadBody.
    /// </summary>
    public static byte[] Write(RunRecording r)
    {
        var body = new MemoryStream();
        // The stream is left open because its Length is read after the writer is disposed, and a
        // closed MemoryStream throws there.
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // How many of the recording's poses to advance for each one stored. If poses were to
            // be stored every 60 steps and the recording had one every 2, keep would be 30. A
            // recording already sparser than that divides to 0, which becomes 1, so all its poses
            // are kept. The header gets PoseInterval times keep, the spacing really written.
            int keep = Math.Max(1, RunRecording.StoredPoseEvery / Math.Max(1, r.PoseInterval));
            var header = JsonSerializer.SerializeToUtf8Bytes(new Header
            {
                Mode = r.Mode, Level = r.Level, Car = r.Car, LevelChecksum = r.LevelChecksum, CarChecksum = r.CarChecksum,
                Step = r.StepSeconds, StartStep = r.StartStep, Finish = r.FinishTime, SecondsLeft = r.SecondsLeft,
                Splits = r.Splits.ToList(), Props = r.PropTimes.ToList(), Recorded = r.RecordedUtc,
                Frames = r.Inputs.Count, Drive = r.DriveRecorded, PoseEvery = r.PoseInterval * keep,
            }, Json);
            // The length goes first because the reader cannot tell where the JSON ends and the
            // binary begins. The 7-bit form takes one byte below 128 and two below 16384.
            w.Write7BitEncodedInt(header.Length);
            w.Write(header);

            var inputs = r.Inputs;
            WriteFloatChannel(w, inputs, f => f.Throttle);
            WriteFloatChannel(w, inputs, f => f.Brake);
            WriteFloatChannel(w, inputs, f => f.Steer);
            // Step 0 is compared with 0, so a button held from the start is written as a change on
            // step 0, while buttons never touched cost just the zero count.
            WriteChanges(w, inputs.Count, i => Buttons(inputs[i]) != (i == 0 ? 0 : Buttons(inputs[i - 1])), i => w.Write(Buttons(inputs[i])));
            if (r.DriveRecorded)
                // The drive state's first entry is always written: it does not start from nothing (a full tank).
                WriteChanges(w, inputs.Count, i => i == 0 || !inputs[i].SameDrive(inputs[i - 1]), i =>
                {
                    w.Write(DriveFlags(inputs[i]));
                    w.Write(inputs[i].Fuel);
                });

            // Presses are stored as gaps from the press before: presses at steps 10, 10 and 25
            // become 10, 0 and 15. Unlike an input channel, two presses may share a step, so a gap
            // of 0 is valid after the first.
            w.Write7BitEncodedInt(r.Actions.Count);
            int at = 0;
            foreach (var a in r.Actions)
            {
                w.Write7BitEncodedInt(a.Step - at);
                w.Write((byte)a.Action);
                at = a.Step;
            }

            // Division rounded up, to equal the number of passes the loop below makes. With 61
            // poses and keep 30 it is (61 + 29) / 30 = 3, for poses 0, 30 and 60. The reader
            // relies on this count to know where the file ends.
            int stored = (r.Poses.Count + keep - 1) / keep;
            w.Write7BitEncodedInt(stored);
            for (int i = 0; i < r.Poses.Count; i += keep)
            {
                var p = r.Poses[i];
                foreach (var v in (ReadOnlySpan<float>)[p.Position.X, p.Position.Y, p.Position.Z, p.Rotation.X, p.Rotation.Y, p.Rotation.Z, p.Rotation.W])
                    w.Write(v);
            }
        }

        // GetBuffer avoids a copy but returns the whole backing array, which can be longer than
        // what was written, hence the cut to Length.
        var source = body.GetBuffer().AsSpan(0, (int)body.Length);
        // Sized for the worst case, so that even data that does not shrink fits; the unused tail
        // is cut off on return.
        var file = new byte[PrefixBytes + BrotliEncoder.GetMaxCompressedLength(source.Length)];
        Magic.CopyTo(file);
        file[4] = RunRecording.FormatVersion;
        if (!BrotliEncoder.TryCompress(source, file.AsSpan(PrefixBytes), out int written, BrotliQuality, BrotliWindow))
            throw new InvalidOperationException("the recording could not be compressed");
        return file[..(PrefixBytes + written)];
    }

    /// <summary>
    /// Bit 1 is the handbrake and bit 2 reverse, so both held gives 3. Both file forms store this
    /// byte and both readers test the same bits; changing them would misread existing recordings.
    /// </summary>
    private static byte Buttons(InputFrame f) => (byte)((f.Handbrake ? 1 : 0) | (f.Reverse ? 2 : 0));

    /// <summary>
    /// Same idea for the drive state: 1 for neutral, 2 for engine off, shared by both forms.
    /// </summary>
    private static byte DriveFlags(InputFrame f) => (byte)((f.Neutral ? 1 : 0) | (f.EngineOff ? 2 : 0));

    /// <summary>
    /// A channel's changes: their count, then for each the steps since the channel's last change
    /// (since step 0 for the first) and what <paramref name="writeValue"/> writes for that step.
    /// Before step 0 every channel is 0.
    /// </summary>
    private static void WriteChanges(BinaryWriter w, int frames, Func<int, bool> changedAt, Action<int> writeValue)
    {
        // The steps are collected first because their count must precede them in the stream.
        // Changes on steps 0, 4 and 5 are written as count 3 and gaps 0, 4, 1, each gap followed
        // by its value. The values are written in step order, which the guess in WriteFloatChannel
        // depends on.
        var changes = new List<int>();
        for (int i = 0; i < frames; i++)
            if (changedAt(i)) changes.Add(i);
        w.Write7BitEncodedInt(changes.Count);
        int prev = 0;
        foreach (var i in changes)
        {
            w.Write7BitEncodedInt(i - prev);
            writeValue(i);
            prev = i;
        }
    }

    /// <summary>A float channel's changes, each value as its bits less a straight-line guess from the two values before it.</summary>
    private static void WriteFloatChannel(BinaryWriter w, List<InputFrame> inputs, Func<InputFrame, float> channel)
    {
        // Compares bits, not float values: going from 0 to -0 counts as a change although the two
        // are equal as floats, which keeps the read-back exact. The step before the first has bits
        // 0, so a channel resting at 0 writes nothing until it moves.
        int Bits(int i) => i < 0 ? 0 : BitConverter.SingleToInt32Bits(channel(inputs[i]));
        // The bits of the last written value and of the one before it. They are long so that 2 *
        // p1 - p2 cannot overflow for any pair of 32-bit patterns.
        long p1 = 0, p2 = 0;
        WriteChanges(w, inputs.Count, i => Bits(i) != Bits(i - 1), i =>
        {
            long bits = Bits(i);
            // If the last two values had bits 100 and 110, the guess is 120; a new value with bits
            // 119 leaves a difference of -1.
            long d = bits - (2 * p1 - p2);
            // Folds the sign into the lowest bit, so 0, -1, 1, -2 become 0, 1, 2, 3. Without this
            // a small negative difference would have its top bits set and take the full ten bytes.
            w.Write7BitEncodedInt64((long)(((ulong)d << 1) ^ (ulong)(d >> 63)));
            // The history moves on after the difference is taken. ReadFloatChannel updates its own
            // in the same order; if the two drifted apart, every later value in the channel would
            // be wrong.
            p2 = p1;
            p1 = bits;
        });
    }

    /// <summary>
    /// Reads either form. Damage in the packed form comes out as FormatException, while malformed
    /// JSON in the older form surfaces as the serializer's JsonException.
    /// </summary>
    public static RunRecording Read(byte[] bytes)
    {
        // Anything without the magic is tried as JSON, including data shorter than four bytes.
        if (!bytes.AsSpan().StartsWith(Magic)) return ReadLegacy(bytes);
        // Catches a file that is nothing but the magic, before index 4 is touched.
        if (bytes.Length < PrefixBytes) throw new FormatException("the recording is cut short");
        if (bytes[4] != RunRecording.FormatVersion) throw new FormatException($"recording version {bytes[4]} is not one this game reads");
        var body = Unpack(bytes.AsMemory(PrefixBytes));
        try
        {
            using var rd = new BinaryReader(new MemoryStream(body, writable: false));
            return ReadBody(rd, body.Length);
        }
        catch (EndOfStreamException ex)
        {
            throw new FormatException("the recorded data is cut short", ex);
        }
    }

    /// <summary>
    /// Decompresses in 64 KB pieces and checks the total before each piece is kept, so a small file
    /// that expands enormously is stopped near the limit instead of filling memory.
    /// </summary>
    private static byte[] Unpack(ReadOnlyMemory<byte> packed)
    {
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(packed.ToArray(), writable: false), CompressionMode.Decompress);
            var output = new MemoryStream();
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = brotli.Read(buffer)) > 0)
            {
                if (output.Length + n > MaxPayloadBytes) throw new FormatException("the recording unpacks to far more than a run holds");
                output.Write(buffer, 0, n);
            }
            return output.ToArray();
        }
        catch (InvalidDataException ex)
        {
            throw new FormatException("the recorded data is damaged", ex);
        }
    }

    /// <summary>
    /// Parses the unpacked body in the order Write produced it. The length is the size of the whole
    /// body, used as a ceiling for counts and to check that nothing is left over.
    /// </summary>
    private static RunRecording ReadBody(BinaryReader rd, long length)
    {
        int headerLength = rd.Read7BitEncodedInt();
        // Two bytes is the shortest JSON object, an empty pair of braces.
        if (headerLength is < 2 or > MaxHeaderBytes) throw new FormatException("the recording header is missing");
        Header h;
        try { h = JsonSerializer.Deserialize<Header>(rd.ReadBytes(headerLength), Json) ?? throw new FormatException("the recording header is null"); }
        catch (JsonException ex) { throw new FormatException("the recording header is damaged", ex); }
        // The step test is written as a negated range so that NaN, which fails every comparison,
        // is refused too.
        if (string.IsNullOrEmpty(h.Mode) || h.Level < 1 || h.Car < 0 || !(h.Step > 0 && h.Step < 1))
            throw new FormatException("the recording header makes no sense");
        if (h.Frames is < 0 or > MaxFrames) throw new FormatException("the recording holds more steps than a run can");
        // A header without this property reads as 0 and is refused here.
        if (h.PoseEvery < 1) throw new FormatException("the recorded poses have no spacing");
        int frames = h.Frames;

        var throttle = ReadFloatChannel(rd, frames);
        var brake = ReadFloatChannel(rd, frames);
        var steer = ReadFloatChannel(rd, frames);
        var buttons = ReadChanges(rd, frames, () => rd.ReadByte());
        // Tuple parts are evaluated left to right, so the flags are read before the fuel, as they
        // were written.
        var drive = h.Drive ? ReadChanges(rd, frames, () => (Flags: rd.ReadByte(), Fuel: rd.ReadSingle())) : null;
        if (drive is not null)
        {
            // The state at step 0 has to be given whenever there are steps; otherwise the opening
            // steps would silently run on the default state.
            if ((frames > 0) != (drive.Count > 0) || (drive.Count > 0 && drive[0].Step != 0))
                throw new FormatException("the recorded drive state does not cover the inputs");
            if (drive.Any(d => !float.IsFinite(d.Value.Fuel))) throw new FormatException("a recorded fuel supply is not a number");
        }

        // PoseInterval takes the spacing found in the file, so a recording read back can hold
        // fewer poses than the one that was saved.
        var r = new RunRecording
        {
            Mode = h.Mode, Level = h.Level, Car = h.Car, LevelChecksum = h.LevelChecksum ?? "", CarChecksum = h.CarChecksum ?? "",
            StepSeconds = h.Step, StartStep = h.StartStep, FinishTime = h.Finish, SecondsLeft = h.SecondsLeft, RecordedUtc = h.Recorded,
            DriveRecorded = drive is not null, PoseInterval = h.PoseEvery,
        };
        r.Inputs.Capacity = frames;
        // One cursor per channel, each pointing at its next change not yet applied; k is for the
        // buttons and d for the drive state.
        int t = 0, b = 0, s = 0, k = 0, d = 0;
        // Starting values match what the writer assumes before step 0. With no drive state
        // recorded, every step gets no flags and a fuel of 1.
        float throttleNow = 0, brakeNow = 0, steerNow = 0;
        byte buttonsNow = 0;
        (byte Flags, float Fuel) driveNow = (0, 1f);
        for (int i = 0; i < frames; i++)
        {
            // Expands the changes to one frame per step, each value holding until its next change:
            // throttle 1 at step 0 and 0.5 at step 3 over five steps gives 1, 1, 1, 0.5, 0.5. A
            // single test per channel is enough because ReadChanges guarantees strictly rising
            // steps within the inputs.
            if (t < throttle.Count && throttle[t].Step == i) throttleNow = throttle[t++].Value;
            if (b < brake.Count && brake[b].Step == i) brakeNow = brake[b++].Value;
            if (s < steer.Count && steer[s].Step == i) steerNow = steer[s++].Value;
            if (k < buttons.Count && buttons[k].Step == i) buttonsNow = buttons[k++].Value;
            if (drive is not null && d < drive.Count && drive[d].Step == i) driveNow = drive[d++].Value;
            r.Inputs.Add(new InputFrame(throttleNow, brakeNow, steerNow, (buttonsNow & 1) != 0, (buttonsNow & 2) != 0,
                (driveNow.Flags & 1) != 0, (driveNow.Flags & 2) != 0, driveNow.Fuel));
        }

        int actions = rd.Read7BitEncodedInt();
        // Each press takes at least two bytes, so a count above the body's length cannot be true.
        if (actions < 0 || actions > length) throw new FormatException("the recorded presses are cut short");
        int at = 0;
        for (int i = 0; i < actions; i++)
        {
            at += rd.Read7BitEncodedInt();
            var action = (RunAction)rd.ReadByte();
            if (!Enum.IsDefined(action)) throw new FormatException("a recorded press is of no known button");
            // A press may sit at the step count itself, meaning after the last step. The test for
            // negatives also catches a sum that has wrapped around.
            if (at < 0 || at > frames) throw new FormatException("the recorded presses are out of step with the inputs");
            r.Actions.Add(new RunEvent(at, action));
        }

        int poses = rd.Read7BitEncodedInt();
        // Multiplied as long, since a large damaged count would overflow an int and could slip
        // past the comparison.
        if (poses < 0 || (long)poses * PoseBytes > length) throw new FormatException("the recorded poses are cut short");
        var v = new float[7];
        for (int i = 0; i < poses; i++)
        {
            for (int c = 0; c < 7; c++) v[c] = rd.ReadSingle();
            r.Poses.Add(Pose(v));
        }
        // Leftover bytes mean a count or a part was misread, even if every value so far looked
        // plausible.
        if (rd.BaseStream.Position != length) throw new FormatException("the recording holds more than its parts");
        Finish(r, h.Splits, h.Props);
        return r;
    }

    /// <summary>A channel's changes as written by <see cref="WriteChanges{T}"/>: each on a later step within the inputs.</summary>
    private static List<(int Step, T Value)> ReadChanges<T>(BinaryReader rd, int frames, Func<T> readValue)
    {
        // A channel changes at most once per step, so the step count bounds the list before its
        // memory is reserved.
        int count = rd.Read7BitEncodedInt();
        if (count < 0 || count > frames) throw new FormatException("a recorded input changes more often than it has steps");
        var list = new List<(int, T)>(count);
        int step = 0;
        for (int i = 0; i < count; i++)
        {
            int gap = rd.Read7BitEncodedInt();
            // The first change may be on step 0, but later ones must advance by at least 1. With
            // 10 steps, gaps 0, 4, 1 give steps 0, 4, 5; a further gap of 5 would reach 10 and is
            // refused. The sum is long so that it cannot wrap.
            if (gap < (i == 0 ? 0 : 1) || (long)step + gap >= frames)
                throw new FormatException("a recorded input is out of step with the others");
            step += gap;
            list.Add((step, readValue()));
        }
        return list;
    }

    private static List<(int Step, float Value)> ReadFloatChannel(BinaryReader rd, int frames)
    {
        long p1 = 0, p2 = 0;
        var list = ReadChanges(rd, frames, () =>
        {
            ulong z = (ulong)rd.Read7BitEncodedInt64();
            // Undoes the sign folding and adds the same guess the writer subtracted. A stored 1
            // becomes -1; after bits 100 and 110 the guess is 120, giving 119.
            long bits = (2 * p1 - p2) + ((long)(z >> 1) ^ -(long)(z & 1));
            // Checked before the cast, which would otherwise drop the upper bits and yield an
            // unrelated float.
            if (bits is < int.MinValue or > int.MaxValue) throw new FormatException("a recorded input is not a number");
            p2 = p1;
            p1 = bits;
            return BitConverter.Int32BitsToSingle((int)bits);
        });
        // Infinity and NaN are valid bit patterns, so they pass the range check and have to be
        // refused separately.
        if (list.Any(c => !float.IsFinite(c.Value))) throw new FormatException("a recorded input is not a number");
        return list;
    }

    /// <summary>A stored pose; a rotation a little off unit length is normalised, one that is no rotation becomes none.</summary>
    private static PoseSample Pose(float[] v)
    {
        var pos = new Vector3(v[0], v[1], v[2]);
        var rot = new Quaternion(v[3], v[4], v[5], v[6]);
        // One NaN or infinite part makes its whole sum non-finite, so each sum tests all its terms
        // at once.
        if (!float.IsFinite(pos.X + pos.Y + pos.Z) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W)) throw new FormatException("a recorded pose is not a number");
        // A squared length within 0.001 of 1 is left exactly as stored. A length of 1.1, squared
        // 1.21, is normalised; a squared length of 0.000001 or less has no usable direction and
        // becomes the identity.
        return new PoseSample(pos, MathF.Abs(rot.LengthSquared() - 1) < 1e-3f ? rot : rot.LengthSquared() > 1e-6f ? Quaternion.Normalize(rot) : Quaternion.Identity);
    }

    /// <summary>The parts both forms read the same way: splits and prop times that are numbers, a finish that is a time.</summary>
    private static void Finish(RunRecording r, List<double>? splits, List<float>? props)
    {
        // Bad splits are dropped, which moves later ones forward, whereas bad prop times are
        // replaced by PropStill, so that list keeps its length and every entry its index.
        if (splits is not null) r.Splits.AddRange(splits.Where(double.IsFinite));
        if (props is not null) r.PropTimes.AddRange(props.Select(t => float.IsFinite(t) && t >= 0 ? t : RunRecording.PropStill));
        // A finish that is not a positive number is cleared rather than refused, leaving the rest
        // of the recording usable as a run without a finish time.
        if (r.FinishTime is { } f && !(double.IsFinite(f) && f > 0)) r.FinishTime = null;
    }

    // ---- version 1: JSON with the inputs and poses as little-endian binary in base64 ---------------

    private sealed class LegacyDto
    {
        /// <summary>
        /// Has no default of 1, so JSON lacking the property reads as 0 and is refused.
        /// </summary>
        [JsonPropertyName("version")] public int Version { get; set; }
        [JsonPropertyName("mode")] public string? Mode { get; set; }
        [JsonPropertyName("level")] public int Level { get; set; }
        [JsonPropertyName("car")] public int Car { get; set; }
        [JsonPropertyName("levelChecksum")] public string? LevelChecksum { get; set; }
        [JsonPropertyName("carChecksum")] public string? CarChecksum { get; set; }
        [JsonPropertyName("step")] public double Step { get; set; }
        [JsonPropertyName("startStep")] public int StartStep { get; set; }
        [JsonPropertyName("finish")] public double? Finish { get; set; }
        [JsonPropertyName("secondsLeft")] public int SecondsLeft { get; set; }
        [JsonPropertyName("splits")] public List<double>? Splits { get; set; }
        [JsonPropertyName("props")] public List<float>? Props { get; set; }
        [JsonPropertyName("recorded")] public DateTime Recorded { get; set; }
        [JsonPropertyName("inputs")] public string? Inputs { get; set; }
        /// <summary>The drive state where it changes: step, flags, fuel (absent in older recordings).</summary>
        [JsonPropertyName("drive")] public string? Drive { get; set; }
        /// <summary>The presses between steps: step, action (absent in older recordings).</summary>
        [JsonPropertyName("actions")] public string? Actions { get; set; }
        [JsonPropertyName("poses")] public string? Poses { get; set; }
    }

    private const int LegacyVersion = 1;
    /// <summary>
    /// Three floats, throttle, brake and steering, then the button byte: 3 * 4 + 1.
    /// </summary>
    private const int InputBytes = 13;
    /// <summary>One change of the drive state: the step it begins on (int), flags (1 neutral, 2 engine off), fuel (float).</summary>
    private const int DriveBytes = 9;
    /// <summary>One press: the number of steps before it (int), the action (byte).</summary>
    private const int ActionBytes = 5;

    /// <summary>
    /// Writes the JSON form, with a full entry for every step's inputs and with absolute step
    /// numbers, not gaps, for drive changes and presses.
    /// </summary>
    public static byte[] WriteLegacy(RunRecording r)
    {
        // This form has no field for the pose spacing and ReadLegacy assumes PoseEvery, so poses
        // at another spacing would be read back at the wrong moments.
        if (r.PoseInterval != RunRecording.PoseEvery)
            throw new InvalidOperationException("the JSON form holds a pose every second step; this recording has fewer");
        var inputs = new byte[r.Inputs.Count * InputBytes];
        for (int i = 0; i < r.Inputs.Count; i++)
        {
            var f = r.Inputs[i];
            var s = inputs.AsSpan(i * InputBytes);
            BinaryPrimitives.WriteSingleLittleEndian(s, f.Throttle);
            BinaryPrimitives.WriteSingleLittleEndian(s[4..], f.Brake);
            BinaryPrimitives.WriteSingleLittleEndian(s[8..], f.Steer);
            s[12] = Buttons(f);
        }
        string? drive = null;
        if (r.DriveRecorded)
        {
            var changes = new List<byte>();
            // Allocated once outside the loop and overwritten for each change; stack memory taken
            // inside the loop would not be released until the method returns.
            Span<byte> e = stackalloc byte[DriveBytes];
            for (int i = 0; i < r.Inputs.Count; i++)
            {
                var f = r.Inputs[i];
                // Step 0 is always written, because ReadLegacyDrive demands a first entry there.
                if (i > 0 && f.SameDrive(r.Inputs[i - 1])) continue;
                BinaryPrimitives.WriteInt32LittleEndian(e, i);
                e[4] = DriveFlags(f);
                BinaryPrimitives.WriteSingleLittleEndian(e[5..], f.Fuel);
                foreach (var b in e) changes.Add(b);
            }
            drive = Convert.ToBase64String(changes.ToArray());
        }
        var actions = new byte[r.Actions.Count * ActionBytes];
        for (int i = 0; i < r.Actions.Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(actions.AsSpan(i * ActionBytes), r.Actions[i].Step);
            actions[i * ActionBytes + 4] = (byte)r.Actions[i].Action;
        }
        var poses = new byte[r.Poses.Count * PoseBytes];
        for (int i = 0; i < r.Poses.Count; i++)
        {
            var p = r.Poses[i];
            var s = poses.AsSpan(i * PoseBytes);
            Span<float> v = [p.Position.X, p.Position.Y, p.Position.Z, p.Rotation.X, p.Rotation.Y, p.Rotation.Z, p.Rotation.W];
            for (int k = 0; k < 7; k++) BinaryPrimitives.WriteSingleLittleEndian(s[(k * 4)..], v[k]);
        }
        return JsonSerializer.SerializeToUtf8Bytes(new LegacyDto
        {
            Version = LegacyVersion, Mode = r.Mode, Level = r.Level, Car = r.Car, LevelChecksum = r.LevelChecksum, CarChecksum = r.CarChecksum,
            Step = r.StepSeconds, StartStep = r.StartStep, Finish = r.FinishTime, SecondsLeft = r.SecondsLeft, Splits = r.Splits.ToList(),
            Props = r.PropTimes.ToList(), Recorded = r.RecordedUtc, Inputs = Convert.ToBase64String(inputs), Drive = drive,
            Actions = Convert.ToBase64String(actions), Poses = Convert.ToBase64String(poses),
        }, Json);
    }

    /// <summary>
    /// Checks the same header rules as ReadBody, decodes the base64 parts and validates drive state
    /// and presses before building the recording. Invalid base64 raises FormatException by itself.
    /// </summary>
    private static RunRecording ReadLegacy(byte[] bytes)
    {
        var d = JsonSerializer.Deserialize<LegacyDto>(bytes, Json) ?? throw new FormatException("the file holds null");
        if (d.Version != LegacyVersion) throw new FormatException($"recording version {d.Version} is not one this game reads as JSON");
        if (string.IsNullOrEmpty(d.Mode) || d.Level < 1 || d.Car < 0 || !(d.Step > 0 && d.Step < 1))
            throw new FormatException("the recording header makes no sense");
        var inputs = Convert.FromBase64String(d.Inputs ?? "");
        var poses = Convert.FromBase64String(d.Poses ?? "");
        if (inputs.Length % InputBytes != 0 || poses.Length % PoseBytes != 0) throw new FormatException("the recorded data is cut short");
        // The number of steps is not stored but follows from the data: 1300 bytes of inputs are
        // 100 steps.
        int frames = inputs.Length / InputBytes;
        var drive = d.Drive is null ? null : ReadLegacyDrive(Convert.FromBase64String(d.Drive), frames);
        var actions = d.Actions is null ? null : ReadLegacyActions(Convert.FromBase64String(d.Actions), frames);
        var r = new RunRecording
        {
            Mode = d.Mode, Level = d.Level, Car = d.Car, LevelChecksum = d.LevelChecksum ?? "", CarChecksum = d.CarChecksum ?? "",
            StepSeconds = d.Step, StartStep = d.StartStep, FinishTime = d.Finish, SecondsLeft = d.SecondsLeft, RecordedUtc = d.Recorded,
            DriveRecorded = drive is not null, PoseInterval = RunRecording.PoseEvery,
        };
        // Used for every step when the file has no drive state: in gear, engine on, fuel 1, the
        // same defaults as in ReadBody.
        var state = (Step: 0, Neutral: false, EngineOff: false, Fuel: 1f);
        for (int i = 0, next = 0; i < frames; i++)
        {
            if (drive is not null && next < drive.Count && drive[next].Step == i) state = drive[next++];
            var s = inputs.AsSpan(i * InputBytes);
            r.Inputs.Add(new InputFrame(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[8..]), (s[12] & 1) != 0, (s[12] & 2) != 0, state.Neutral, state.EngineOff, state.Fuel));
        }
        var v = new float[7];
        for (int i = 0; i < poses.Length / PoseBytes; i++)
        {
            var s = poses.AsSpan(i * PoseBytes);
            for (int k = 0; k < 7; k++) v[k] = BinaryPrimitives.ReadSingleLittleEndian(s[(k * 4)..]);
            r.Poses.Add(Pose(v));
        }
        if (actions is not null) r.Actions.AddRange(actions);
        Finish(r, d.Splits, d.Props);
        return r;
    }

    /// <summary>The presses: known actions, in step order, none after the last step.</summary>
    private static List<RunEvent> ReadLegacyActions(byte[] bytes, int frames)
    {
        if (bytes.Length % ActionBytes != 0) throw new FormatException("the recorded presses are cut short");
        var list = new List<RunEvent>(bytes.Length / ActionBytes);
        for (int i = 0; i < bytes.Length / ActionBytes; i++)
        {
            var e = bytes.AsSpan(i * ActionBytes);
            int step = BinaryPrimitives.ReadInt32LittleEndian(e);
            var action = (RunAction)e[4];
            if (!Enum.IsDefined(action)) throw new FormatException("a recorded press is of no known button");
            // Equal steps are allowed, as is a step equal to the step count for a press after the
            // last one; going backwards is not.
            if (step < 0 || step > frames || (i > 0 && step < list[i - 1].Step))
                throw new FormatException("the recorded presses are out of step with the inputs");
            list.Add(new RunEvent(step, action));
        }
        return list;
    }

    /// <summary>The drive state's changes: the first on step 0, each later one on a later step within the inputs.</summary>
    private static List<(int Step, bool Neutral, bool EngineOff, float Fuel)> ReadLegacyDrive(byte[] bytes, int frames)
    {
        if (bytes.Length % DriveBytes != 0) throw new FormatException("the recorded drive state is cut short");
        var list = new List<(int, bool, bool, float)>(bytes.Length / DriveBytes);
        for (int i = 0; i < bytes.Length / DriveBytes; i++)
        {
            var e = bytes.AsSpan(i * DriveBytes);
            int step = BinaryPrimitives.ReadInt32LittleEndian(e);
            float fuel = BinaryPrimitives.ReadSingleLittleEndian(e[5..]);
            // Strictly rising steps starting at 0 are what let ReadLegacy follow the changes with
            // one cursor and one test per step.
            if ((i == 0 ? step != 0 : step <= list[i - 1].Item1) || step >= frames)
                throw new FormatException("the recorded drive state is out of step with the inputs");
            if (!float.IsFinite(fuel)) throw new FormatException("a recorded fuel supply is not a number");
            list.Add((step, (e[4] & 1) != 0, (e[4] & 2) != 0, fuel));
        }
        // Refuses an empty list when there are steps, since nothing would then say what state the
        // run started in.
        if ((frames > 0) != (list.Count > 0)) throw new FormatException("the recorded drive state does not cover the inputs");
        return list;
    }
}
