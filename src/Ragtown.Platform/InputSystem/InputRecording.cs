using System.Numerics;
using System.Text;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.InputSystem;

/// <summary>
/// A recorded run: the scene seed it started with and every frame's polled input with its real time step.
/// Played back through <see cref="InputReplay"/> with the same time steps, a deterministic game repeats the run.
/// File layout (little-endian): "RTIN", version, seed, the enum sizes it was written with, then one record a frame.
/// </summary>
public sealed class InputRecording
{
    internal const int Version = 1;
    static readonly byte[] Magic = "RTIN"u8.ToArray(); // only ever read: shared by every context

    public int Seed { get; init; }
    public List<Frame> Frames { get; } = new();

    public sealed class Frame
    {
        /// <summary>
        /// The step as Input.BeginFrame passes it on, with negative values already raised to 0.
        /// </summary>
        public float Dt;
        public bool[] KeysHeld = new bool[(int)Key.Count], KeysPressed = new bool[(int)Key.Count];
        public bool[] MouseHeld = new bool[3], MousePressed = new bool[3];
        public Vector2 MousePosition;
        public bool HasMouse;
        public float Wheel;
        public Vector2 WindowSize;
        public List<Pointer> Touches = new();
        public List<char> Characters = new();
        public bool PadConnected;
        public string PadName = "";
        public float[] PadAxes = new float[(int)PadAxis.Count];
        public bool[] PadHeld = new bool[(int)PadButton.Count], PadPressed = new bool[(int)PadButton.Count];

        /// <summary>
        /// Copies array contents and list items rather than references, because Input polls into
        /// the same snapshot every frame and a shared array would change under the stored frame. A
        /// null pad name becomes an empty string, since BinaryWriter throws on a null string.
        /// </summary>
        internal static Frame From(InputSnapshot s, float dt)
        {
            var f = new Frame { Dt = dt, MousePosition = s.MousePosition, HasMouse = s.HasMouse, Wheel = s.Wheel, WindowSize = s.WindowSize, PadConnected = s.PadConnected, PadName = s.PadName ?? "" };
            Array.Copy(s.KeysHeld, f.KeysHeld, f.KeysHeld.Length); Array.Copy(s.KeysPressed, f.KeysPressed, f.KeysPressed.Length);
            Array.Copy(s.MouseHeld, f.MouseHeld, 3); Array.Copy(s.MousePressed, f.MousePressed, 3);
            f.Touches.AddRange(s.Touches); f.Characters.AddRange(s.Characters);
            Array.Copy(s.PadAxes, f.PadAxes, f.PadAxes.Length);
            Array.Copy(s.PadHeld, f.PadHeld, f.PadHeld.Length); Array.Copy(s.PadPressed, f.PadPressed, f.PadPressed.Length);
            return f;
        }

        /// <summary>
        /// Held state, axes and plain values replace what the snapshot has, but presses are merged
        /// with OR and touches and characters are appended. The snapshot's events must therefore be
        /// cleared first, as Input.BeginFrame does before polling; otherwise leftovers would mix
        /// with the recorded ones.
        /// </summary>
        internal void CopyTo(InputSnapshot s)
        {
            Array.Copy(KeysHeld, s.KeysHeld, KeysHeld.Length);
            for (int i = 0; i < KeysPressed.Length; i++) s.KeysPressed[i] |= KeysPressed[i];
            Array.Copy(MouseHeld, s.MouseHeld, 3);
            for (int i = 0; i < 3; i++) s.MousePressed[i] |= MousePressed[i];
            s.MousePosition = MousePosition; s.HasMouse = HasMouse; s.Wheel = Wheel; s.WindowSize = WindowSize;
            s.Touches.AddRange(Touches); s.Characters.AddRange(Characters);
            s.PadConnected = PadConnected; s.PadName = PadName;
            Array.Copy(PadAxes, s.PadAxes, PadAxes.Length);
            Array.Copy(PadHeld, s.PadHeld, PadHeld.Length);
            for (int i = 0; i < PadPressed.Length; i++) s.PadPressed[i] |= PadPressed[i];
        }

        /// <summary>
        /// Must stay in step with Read, field by field, as nothing in the file names or separates
        /// the fields. The two lists vary in length, so their counts go in front of their items.
        /// </summary>
        internal void Write(BinaryWriter w)
        {
            w.Write(Dt);
            WriteBits(w, KeysHeld); WriteBits(w, KeysPressed); WriteBits(w, MouseHeld); WriteBits(w, MousePressed);
            w.Write(MousePosition.X); w.Write(MousePosition.Y); w.Write(HasMouse); w.Write(Wheel);
            w.Write(WindowSize.X); w.Write(WindowSize.Y);
            w.Write(Touches.Count);
            foreach (var t in Touches) { w.Write(t.Id); w.Write(t.Position.X); w.Write(t.Position.Y); w.Write((byte)t.Phase); }
            w.Write(Characters.Count);
            // Stored as a fixed two-byte UTF-16 unit. Writing a char directly would encode it as
            // UTF-8 and throw on half of a surrogate pair.
            foreach (var c in Characters) w.Write((ushort)c);
            w.Write(PadConnected); w.Write(PadName);
            foreach (var a in PadAxes) w.Write(a);
            WriteBits(w, PadHeld); WriteBits(w, PadPressed);
        }

        internal static Frame Read(BinaryReader r)
        {
            // a time step that is not a number, endless or negative plays as a frame of no time
            float dt = r.ReadSingle();
            var f = new Frame { Dt = float.IsFinite(dt) && dt > 0f ? dt : 0f };
            ReadBits(r, f.KeysHeld); ReadBits(r, f.KeysPressed); ReadBits(r, f.MouseHeld); ReadBits(r, f.MousePressed);
            f.MousePosition = new Vector2(r.ReadSingle(), r.ReadSingle()); f.HasMouse = r.ReadBoolean(); f.Wheel = r.ReadSingle();
            f.WindowSize = new Vector2(r.ReadSingle(), r.ReadSingle());
            int touches = r.ReadInt32();
            if (touches is < 0 or > 64) throw new InvalidDataException("bad touch count");
            for (int i = 0; i < touches; i++) f.Touches.Add(new Pointer(r.ReadInt32(), new Vector2(r.ReadSingle(), r.ReadSingle()), (PointerPhase)r.ReadByte()));
            int chars = r.ReadInt32();
            if (chars is < 0 or > 4096) throw new InvalidDataException("bad character count");
            for (int i = 0; i < chars; i++) f.Characters.Add((char)r.ReadUInt16());
            f.PadConnected = r.ReadBoolean(); f.PadName = ReadShortString(r);
            for (int i = 0; i < f.PadAxes.Length; i++) f.PadAxes[i] = r.ReadSingle();
            ReadBits(r, f.PadHeld); ReadBits(r, f.PadPressed);
            return f;
        }
    }

    /// <summary>
    /// Packs eight flags to a byte, lowest bit first, with unused high bits left 0. Three mouse
    /// buttons with 0 and 2 held give 1 + 4 = 5 in one byte; the 14 pad buttons take two bytes.
    /// </summary>
    static void WriteBits(BinaryWriter w, bool[] bits)
    {
        for (int i = 0; i < bits.Length; i += 8)
        {
            byte b = 0;
            for (int k = 0; k < 8 && i + k < bits.Length; k++) if (bits[i + k]) b |= (byte)(1 << k);
            w.Write(b);
        }
    }

    /// <summary>
    /// The array's length decides how many bytes are consumed, so it must equal the length used
    /// when writing. Every element is overwritten: a byte of 5 read into three flags gives true,
    /// false, true.
    /// </summary>
    static void ReadBits(BinaryReader r, bool[] bits)
    {
        for (int i = 0; i < bits.Length; i += 8)
        {
            byte b = r.ReadByte();
            for (int k = 0; k < 8 && i + k < bits.Length; k++) bits[i + k] = (b & (1 << k)) != 0;
        }
    }

    /// <summary>The longest pad name read back (in UTF-8 bytes); a longer length is a damaged frame.</summary>
    internal const int MaxPadNameBytes = 256;

    /// <summary>A string as <see cref="BinaryWriter.Write(string)"/> writes it (a 7-bit encoded length, then UTF-8), of a bounded length.</summary>
    static string ReadShortString(BinaryReader r)
    {
        int length;
        try { length = r.Read7BitEncodedInt(); }
        catch (FormatException) { throw new InvalidDataException("bad text length"); }
        if (length is < 0 or > MaxPadNameBytes) throw new InvalidDataException("bad text length");
        var bytes = r.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException();
        return Encoding.UTF8.GetString(bytes);
    }

    internal static void WriteHeader(BinaryWriter w, int seed)
    {
        w.Write(Magic); w.Write(Version); w.Write(seed);
        w.Write((int)Key.Count); w.Write((int)PadButton.Count); w.Write((int)PadAxis.Count);
    }

    /// <summary>
    /// The largest recording that is read: about 50 minutes of play at 60 frames a second (some 90 bytes a frame on
    /// the disk, several times that once parsed). The file is read whole before it is parsed.
    /// </summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Reads a recording; null (with a log line) for a missing, foreign or damaged file, one that is not a regular
    /// file or one larger than <see cref="MaxFileBytes"/>. A file cut short or damaged part way keeps the frames before the damage.
    /// </summary>
    public static InputRecording Load(string path) => Load(path, MaxFileBytes);

    internal static InputRecording Load(string path, int maxBytes)
    {
        var status = Storage.DataFile.TryReadBytes(path, maxBytes, out var bytes, out var problem);
        if (status != Storage.DataFile.Status.Read)
        {
            Log.Warning($"Input recording {path} {problem}; nothing is replayed");
            return null;
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic) || r.ReadInt32() != Version)
            {
                Log.Warning($"Input recording {path} is not a recording this build can play");
                return null;
            }
            var rec = new InputRecording { Seed = r.ReadInt32() };
            if (r.ReadInt32() != (int)Key.Count || r.ReadInt32() != (int)PadButton.Count || r.ReadInt32() != (int)PadAxis.Count)
            {
                Log.Warning($"Input recording {path} was made with another set of keys or pad controls");
                return null;
            }
            var stream = r.BaseStream;
            while (stream.Position < stream.Length)
            {
                try { rec.Frames.Add(Frame.Read(r)); }
                catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
                {
                    Log.Warning($"Input recording {path} ends in a damaged frame after {rec.Frames.Count} frames; playing those");
                    break;
                }
            }
            return rec;
        }
        catch (EndOfStreamException)
        {
            Log.Warning($"Input recording {path} is not a recording this build can play (it ends inside its header)");
            return null;
        }
    }
}

/// <summary>Writes every polled frame to a recording file as it goes (flushed every frame, so a crash keeps the run up to it).</summary>
public sealed class InputRecorder : IInputRecorder, IDisposable
{
    readonly BinaryWriter writer;
    public string Path { get; }
    public int FrameCount { get; private set; }

    /// <summary>
    /// Private, so that an instance comes from Start with the header already written. The recorder
    /// owns the writer and closes it in Dispose.
    /// </summary>
    InputRecorder(string path, BinaryWriter w) { Path = path; writer = w; }

    /// <summary>Starts a recording at <paramref name="path"/>; null (with a log line) when the file cannot be written.</summary>
    public static InputRecorder Start(string path, int seed)
    {
        try
        {
            // Taking the full path first gives a bare file name the working directory as its
            // folder. A root path has no parent, hence the check.
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Replaces an existing file at this path. Other processes may read it during the
            // recording but not write to it.
            var w = new BinaryWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), Encoding.UTF8);
            InputRecording.WriteHeader(w, seed);
            Log.Info($"Recording input to {path} (seed {seed})");
            return new InputRecorder(path, w);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Cannot record input to {path}: {e.Message}");
            return null;
        }
    }

    public void Record(InputSnapshot snapshot, float unscaledDt)
    {
        try
        {
            InputRecording.Frame.From(snapshot, unscaledDt).Write(writer);
            writer.Flush();
            FrameCount++;
        }
        catch (IOException e)
        {
            Log.Warning($"Input recording stopped: {e.Message}");
            // Detaches after a failed write so later frames do not retry and log again. The check
            // leaves a different recorder in place, and the file stays open until Dispose.
            if (ReferenceEquals(Input.Recorder, this)) Input.Recorder = null;
        }
    }

    public void Dispose()
    {
        // Detach before closing, or the next frame would be written to a closed writer.
        if (ReferenceEquals(Input.Recorder, this)) Input.Recorder = null;
        writer.Dispose();
        Log.Info($"Input recording {Path} closed after {FrameCount} frames");
    }
}
