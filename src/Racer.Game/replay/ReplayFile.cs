/*
 * Turns a recorded race into text and back. On the writing side, HeaderText gives the starting
 * state, AppendEvent one event of a frame line, and ReplayOutcome.Text the closing lines. On the
 * reading side, Load fetches the text and Parse walks it line by line through three stages,
 * header, frames and trailer, passing each line's words to the helper that knows its layout. Those
 * helpers receive Parse's error factory, so a failure they report names the source and line.
 * RaceStatics moves values between static fields and the header, and ReplayOutcome.SameAs compares
 * two outcomes. Writer and reader agree only by word order, so a change to one needs the same
 * change in the other.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Racer.Platform.Behaviours;
using Racer.Platform.Input;
using Racer.Platform.Scenes;

namespace Racer.Game.Replay;

using Racer.Game.Vehicle;

/// <summary>A replay file that cannot be played: the message is the one line the player sees.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>One input event of a recorded frame, as the devices reported it.</summary>
public readonly record struct ReplayEvent(ReplayEventKind Kind, Key Key, int Pointer, Vector2 Position, bool Down, string? Text)
{
    /// <summary>
    /// Button, Axis and Value carry meaning only for the pad kinds; other events leave them at
    /// their defaults, and AppendEvent does not write them.
    /// </summary>
    public PadButton Button { get; init; }
    public PadAxis Axis { get; init; }
    public float Value { get; init; }
}

/// <summary>
/// A new kind needs a case in AppendEvent and a branch in ReadEvents. Without the case AppendEvent
/// writes a lone space and the event is lost; without the branch the reader refuses the file.
/// </summary>
public enum ReplayEventKind { KeyDown, KeyUp, Pointer, PointerGone, Typed, AutopilotOn, AutopilotOff, PadDown, PadUp, PadAxisMoved, PadConnected, PadDisconnected }

/// <summary>
/// A recorded race, as text. The header says where the race started from: the game's version of
/// the format, the track, laps, difficulty and car, the random source's and the clock's exact state,
/// the input state carried into the first frame, the class-wide values that cross races, and every
/// stored record. Then one line per frame with its ticks (1/600 s) and the input events the devices
/// reported in it, as changes from the frame before; "r N" stands for N more frames like the last
/// with nothing new. The trailer holds what the race came to: the results, every car's final pose
/// (exact float bits) and a digest of the log, so that a replay can tell whether it repeated the race.
/// <code>
/// quolamber-replay 1
/// name 20270102-101502-map1
/// track map1 / laps 2 / difficulty normal / car car_1 / touch 0
/// random SEED STREAMS DRAWS
/// clock UNSCALED FRAMES TIME SCENESTART ACCUMULATOR TIMESCALE    (doubles and floats as hex bits)
/// statics ...  / input ... / store KEY BASE64 ...
/// frames
/// f 10 k+W p 0 640 360 1      a frame: its ticks, then events (k+ k- key, p pointer, p- gone, t typed, a+ a- autopilot,
///                             b+ b- pad button, x AXIS BITS pad axis, pad+ NAME pad- the pad comes and goes)
/// r 120                       120 more frames of 10 ticks and no events
/// end FRAMES
/// result ... / pose NAME ... / log DIGEST COUNT
/// </code>
/// A file with an event or a line this version does not know is refused, like one of another version.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>
    /// Parse wants this as the first of exactly two words on the first line, and checks it before
    /// the version, so a foreign file is told apart from a replay of another format.
    /// </summary>
    public const string Magic = "quolamber-replay";

    /// <summary>Raised whenever what a file holds, or how a race is set up from it, changes.</summary>
    public const int FormatVersion = 1;

    public const string Extension = ".replay";

    public string Name = "";
    /// <summary>
    /// Written as it stands, so it must hold no space: the reader takes exactly one word here, and
    /// refuses a header that leaves it empty.
    /// </summary>
    public string Track = "";
    public int Laps;
    public string Difficulty = "normal";
    public string Car = "";
    public bool Touch;
    public RandomState Random;
    public ClockState Clock;
    public RaceStatics Statics;
    /// <summary>
    /// Null means that no input state was carried over: HeaderText then writes no "input" lines,
    /// and Parse leaves this null when it meets none.
    /// </summary>
    public InputState? Input;
    /// <summary>
    /// A list rather than a dictionary, so the order of the lines is kept and a repeated key stays
    /// as a second entry. Keys are written unencoded and must not contain spaces; values may hold
    /// any text, since they go out as base64.
    /// </summary>
    public List<(string Key, string Value)> Store = [];
    /// <summary>
    /// FrameTicks and FrameEvents run in parallel: index i in both is the same frame. Whoever adds
    /// to one must add to the other, as FrameCount looks at the ticks alone.
    /// </summary>
    public List<int> FrameTicks = [];
    public List<ReplayEvent[]> FrameEvents = [];
    /// <summary>
    /// Parse sets this only after its checks at the end have passed, so a loaded replay has one
    /// while a newly built ReplayFile has null.
    /// </summary>
    public ReplayOutcome? Outcome;

    public int FrameCount => FrameTicks.Count;

    // ---------------------------------------------------------------- writing

    public static string Bits(double v) => BitConverter.DoubleToInt64Bits(v).ToString("x", CultureInfo.InvariantCulture);

    /// <summary>
    /// Hex digits of the raw bits give back exactly the same float, which rounded decimals might
    /// not: 1 becomes "3f800000" and -1 becomes "bf800000". The overload follows the argument's
    /// type, so a float must be read back with Single and a double with Double.
    /// </summary>
    public static string Bits(float v) => BitConverter.SingleToInt32Bits(v).ToString("x", CultureInfo.InvariantCulture);

    /// <summary>
    /// "R" gives a decimal that parses back to the same float, and keeps pointer positions readable
    /// on frame lines: 640 stays "640". The invariant culture keeps the decimal sign a point
    /// whatever the player's locale.
    /// </summary>
    public static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Base64 contains neither spaces nor line breaks, so arbitrary text stays one word on one
    /// line. An empty string gives no word at all, which the reader of "store" lines allows for.
    /// </summary>
    public static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    /// <summary>The header, up to and including the "frames" line.</summary>
    public string HeaderText()
    {
        // Lines end in a bare '\n' and numbers use the invariant culture, so the text does not
        // depend on the machine that wrote it.
        var sb = new StringBuilder();
        sb.Append(Magic).Append(' ').Append(FormatVersion).Append('\n');
        sb.Append("name ").Append(Name).Append('\n');
        sb.Append("track ").Append(Track).Append('\n');
        sb.Append("laps ").Append(Laps.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("difficulty ").Append(Difficulty).Append('\n');
        sb.Append("car ").Append(Car).Append('\n');
        sb.Append("touch ").Append(Touch ? '1' : '0').Append('\n');
        sb.Append("random ").Append(Random.Seed.ToString(CultureInfo.InvariantCulture)).Append(' ')
          .Append(Random.Streams.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Random.RootDraws.ToString(CultureInfo.InvariantCulture)).Append('\n');
        // The order here is the one Parse reads back by position. The first two values are decimal
        // integers and the last four are bits, with the time scale a float where the three before
        // it are doubles.
        sb.Append("clock ").Append(Clock.UnscaledTicks.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Clock.FrameCount.ToString(CultureInfo.InvariantCulture))
          .Append(' ').Append(Bits(Clock.Time)).Append(' ').Append(Bits(Clock.SceneStartTime)).Append(' ').Append(Bits(Clock.PhysicsAccumulator)).Append(' ').Append(Bits(Clock.TimeScale)).Append('\n');
        sb.Append("statics ").Append(Statics.Text()).Append('\n');
        if (Input != null)
        {
            sb.Append("input held");
            // Held arrays are written as the names of the entries that are set, starting from
            // index 1, so index 0 never reaches the file. With nothing held the line is just
            // "input held", which Parse accepts as an empty list.
            for (int k = 1; k < Input.Held.Length; k++) if (Input.Held[k]) sb.Append(' ').Append(((Key)k).ToString());
            sb.Append('\n');
            sb.Append("input code");
            for (int k = 1; k < Input.HeldByCode.Length; k++) if (Input.HeldByCode[k]) sb.Append(' ').Append(((Key)k).ToString());
            sb.Append('\n');
            sb.Append("input pad");
            for (int b = 1; b < Input.PadHeld.Length; b++) if (Input.PadHeld[b]) sb.Append(' ').Append(((PadButton)b).ToString());
            sb.Append('\n');
            sb.Append("input padcode");
            for (int b = 1; b < Input.PadHeldByCode.Length; b++) if (Input.PadHeldByCode[b]) sb.Append(' ').Append(((PadButton)b).ToString());
            sb.Append('\n');
            sb.Append("input padaxes ").Append(Input.PadConnected ? '1' : '0');
            // An axis without a value is written as "-" to keep its place, because the reader
            // assigns the values by position.
            foreach (var a in Input.PadAxesByCode) sb.Append(' ').Append(a is float v ? Bits(v) : "-");
            sb.Append('\n');
            foreach (var b in Input.Bindings)
                sb.Append("input binding ").Append(b.Action.ToString()).Append(' ').Append(b.Key.ToString()).Append(' ').Append(b.Pad.ToString()).Append('\n');
            sb.Append("input axes");
            // The number of axis values is not written. The reader works it out from the line's
            // length, so exactly two words, the mouse value and the autopilot flag, must follow
            // them.
            foreach (var a in Input.AxisValues) sb.Append(' ').Append(Bits(a));
            sb.Append(' ').Append(Bits(Input.MouseX)).Append(' ').Append(Input.Autopilot ? '1' : '0').Append('\n');
            foreach (var p in Input.Pointers)
            {
                // Four booleans packed into one number: a pointer that is down and seen but
                // neither just pressed nor released gives 1 + 8 = 9. Parse tests the same bits.
                int flags = (p.IsDown ? 1 : 0) | (p.Pressed ? 2 : 0) | (p.Released ? 4 : 0) | (p.Seen ? 8 : 0);
                sb.Append("input pointer ").Append(p.Id.ToString(CultureInfo.InvariantCulture))
                  .Append(' ').Append(Bits(p.Position.X)).Append(' ').Append(Bits(p.Position.Y))
                  .Append(' ').Append(Bits(p.PressPosition.X)).Append(' ').Append(Bits(p.PressPosition.Y))
                  .Append(' ').Append(Bits(p.Delta.X)).Append(' ').Append(Bits(p.Delta.Y))
                  .Append(' ').Append(flags.ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
        }
        // An empty value leaves the line with only two words, and Parse turns that back into an
        // empty string.
        foreach (var (key, value) in Store) sb.Append("store ").Append(key).Append(' ').Append(B64(value)).Append('\n');
        // This line ends the header: from the next one on Parse accepts only frame, repeat and end
        // lines, so header lines cannot follow it.
        sb.Append("frames\n");
        return sb.ToString();
    }

    /// <summary>One event as it stands on a frame line.</summary>
    public static void AppendEvent(StringBuilder sb, in ReplayEvent e)
    {
        // The leading space lets events be appended straight after "f TICKS" or after one another.
        // A pad axis moved to 0.5, for instance, adds " x ", the axis name and " 3f000000".
        sb.Append(' ');
        switch (e.Kind)
        {
            case ReplayEventKind.KeyDown: sb.Append("k+").Append(KeyNames[(int)e.Key]); break;
            case ReplayEventKind.KeyUp: sb.Append("k-").Append(KeyNames[(int)e.Key]); break;
            case ReplayEventKind.Pointer:
                sb.Append("p ").Append(e.Pointer.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Num(e.Position.X)).Append(' ').Append(Num(e.Position.Y)).Append(' ').Append(e.Down ? '1' : '0');
                break;
            case ReplayEventKind.PointerGone: sb.Append("p-").Append(e.Pointer.ToString(CultureInfo.InvariantCulture)); break;
            case ReplayEventKind.Typed: sb.Append("t ").Append(B64(e.Text ?? "")); break;
            case ReplayEventKind.AutopilotOn: sb.Append("a+"); break;
            case ReplayEventKind.AutopilotOff: sb.Append("a-"); break;
            case ReplayEventKind.PadDown: sb.Append("b+").Append(e.Button.ToString()); break;
            case ReplayEventKind.PadUp: sb.Append("b-").Append(e.Button.ToString()); break;
            case ReplayEventKind.PadAxisMoved: sb.Append("x ").Append(e.Axis.ToString()).Append(' ').Append(Bits(e.Value)); break;
            case ReplayEventKind.PadConnected: sb.Append("pad+ ").Append(B64(e.Text ?? "")); break;
            case ReplayEventKind.PadDisconnected: sb.Append("pad-"); break;
        }
    }

    /// <summary>
    /// Names are built once and indexed by the key's number, so writing a key event costs an array
    /// lookup instead of an enum conversion. The index must be below Keys.Count.
    /// </summary>
    private static readonly string[] KeyNames = Enumerable.Range(0, Keys.Count).Select(k => ((Key)k).ToString()).ToArray();

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a replay; a file that this game cannot play throws with one line that says why.</summary>
    public static ReplayFile Load(string path)
    {
        string text;
        // The listed failures, such as a missing file, denied access or a malformed path, become
        // the one-line exception meant for the player. Other exceptions pass through unchanged.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"{path} cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Works on text alone, so a replay need not come from disk; source only names it in error
    /// messages. The result is returned once the whole text has been read and checked, so a caller
    /// never receives a partly filled replay.
    /// </summary>
    public static ReplayFile Parse(string text, string source = "replay")
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        // Declared outside the loop because Bad captures it: the message takes the value n has
        // when Bad is called, which is the line in hand.
        int n = 0;
        ReplayFormatException Bad(string why) => new($"{source} line {n}: {why}");
        // Runs of spaces count as one separator and empty words vanish. "car " with no value
        // therefore gives one word, which is why some cases below test the length before they take
        // w[1].
        string[] Words(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        string first = lines.Length > 0 ? lines[0].Trim() : "";
        var head = Words(first);
        if (head.Length != 2 || head[0] != Magic) throw new ReplayFormatException($"{source} is not a replay of this game");
        // The version must match exactly, so older and newer formats are both refused.
        // NumberStyles.None admits digits only, which also turns away "+1" and "-1".
        if (!int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version != FormatVersion)
            throw new ReplayFormatException($"{source} is a replay of format {head[1]}; this version of the game plays format {FormatVersion} only");

        var file = new ReplayFile();
        // inFrames and ended mark the stage: both false is the header, inFrames alone the frames,
        // and ended the trailer. Neither is ever set back, so the stages come in that order. The
        // saw flags record that a required line was met.
        bool inFrames = false, ended = false, sawRandom = false, sawClock = false;
        // Stays -1 until the "end" line supplies the count, so it cannot pass for a real number of
        // frames.
        int declared = -1;
        // The input state is spread over several lines, so its pieces are gathered in locals and
        // put together after the loop. The arrays are sized by the platform's counts and indexed
        // by enum value.
        var held = new bool[Keys.Count];
        var byCode = new bool[Keys.Count];
        float[]? axes = null;
        float mouseX = 0;
        bool autopilot = false, sawInput = false;
        var pointers = new List<PointerState>();
        var padHeld = new bool[Pads.ButtonCount];
        var padByCode = new bool[Pads.ButtonCount];
        var padAxesByCode = new float?[Pads.AxisCount];
        bool padConnected = false;
        var bindings = new List<KeyBinding>();
        var outcome = new ReplayOutcome();
        bool sawResult = false;
        for (n = 1; n < lines.Length; n++)
        {
            // Splitting on '\n' leaves a '\r' at the end of each line if the file was saved with
            // Windows line endings; it must go before the words are compared.
            string line = lines[n].TrimEnd('\r');
            if (line.Length == 0) continue;
            var w = Words(line);
            // Tested before inFrames, since inFrames remains true after "end" and the trailer
            // would otherwise be read as frames.
            if (ended)
            {
                switch (w[0])
                {
                    case "result": outcome.ReadResult(w, Bad); sawResult = true; break;
                    // Poses are added in file order, and that order matters: SameAs pairs them by
                    // index.
                    case "pose": outcome.Poses.Add(ReplayOutcome.ReadPose(w, Bad)); break;
                    case "log": outcome.ReadLog(w, Bad); break;
                    case "g": outcome.Ghost.Add(ReplayOutcome.ReadGhost(w, Bad)); break;
                    default: throw Bad($"unknown trailer line \"{w[0]}\"");
                }
                continue;
            }
            if (inFrames)
            {
                if (w[0] == "end")
                {
                    if (w.Length != 2 || !int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out declared)) throw Bad("expected end FRAMES");
                    ended = true;
                    continue;
                }
                if (w[0] == "r")
                {
                    if (w.Length != 2 || !int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int more) || file.FrameCount == 0) throw Bad("expected r COUNT after a frame");
                    // The repeated frames take the ticks of the last frame but not its events. "f
                    // 10 k+W" followed by "r 3" makes four frames of 10 ticks, with the key press
                    // in the first only; copying the events would press the key again.
                    int ticks = file.FrameTicks[^1];
                    for (int i = 0; i < more; i++) { file.FrameTicks.Add(ticks); file.FrameEvents.Add([]); }
                    continue;
                }
                // Ticks may run from 0 up to and including MaxFrameTicks; a sign fails the parse.
                // The clock class needs its longer name here because plain Clock means this
                // class's field.
                if (w[0] != "f" || w.Length < 2 || !int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int t) || t > Platform.Behaviours.Clock.MaxFrameTicks)
                    throw Bad("expected a frame line: f TICKS EVENTS...");
                file.FrameTicks.Add(t);
                file.FrameEvents.Add(ReadEvents(w, Bad));
                continue;
            }
            switch (w[0])
            {
                // The name may be absent, unlike the track, which goes through Word and must have
                // exactly one value. The car is treated like the name.
                case "name": file.Name = w.Length > 1 ? w[1] : ""; break;
                case "track": file.Track = Word(w, Bad); break;
                case "laps": file.Laps = Int(Word(w, Bad), Bad); break;
                case "difficulty": file.Difficulty = Word(w, Bad); break;
                case "car": file.Car = w.Length > 1 ? w[1] : ""; break;
                case "touch": file.Touch = Word(w, Bad) == "1"; break;
                // Three decimal integers of different types: a signed int, an unsigned 64-bit and
                // a signed 64-bit number, in the order HeaderText writes them.
                case "random":
                    if (w.Length != 4) throw Bad("expected random SEED STREAMS DRAWS");
                    file.Random = new RandomState(Int(w[1], Bad), ulong.Parse(w[2], CultureInfo.InvariantCulture), long.Parse(w[3], CultureInfo.InvariantCulture));
                    sawRandom = true;
                    break;
                case "clock":
                    if (w.Length != 7) throw Bad("expected clock UNSCALED FRAMES TIME SCENESTART ACCUMULATOR TIMESCALE");
                    file.Clock = new ClockState(long.Parse(w[1], CultureInfo.InvariantCulture), long.Parse(w[2], CultureInfo.InvariantCulture),
                        Double(w[3], Bad), Double(w[4], Bad), Double(w[5], Bad), Single(w[6], Bad));
                    sawClock = true;
                    break;
                case "statics": file.Statics = RaceStatics.Read(w, Bad); break;
                case "input":
                    sawInput = true;
                    // The second word picks the kind of input line. Lines of the same kind add up,
                    // since entries are only ever set to true and pointers and bindings are
                    // appended; the axes lines replace what came before.
                    if (w.Length >= 2 && w[1] is "held" or "code")
                    {
                        for (int i = 2; i < w.Length; i++)
                            if (Keys.TryParse(w[i], out var k)) (w[1] == "held" ? held : byCode)[(int)k] = true;
                            else throw Bad($"unknown key {w[i]}");
                    }
                    else if (w.Length >= 2 && w[1] is "pad" or "padcode")
                    {
                        // Enum parsing would accept the name "None", so it is ruled out here as no
                        // real button.
                        for (int i = 2; i < w.Length; i++)
                            if (Enum.TryParse<PadButton>(w[i], out var b) && b != PadButton.None) (w[1] == "pad" ? padHeld : padByCode)[(int)b] = true;
                            else throw Bad($"unknown pad button {w[i]}");
                    }
                    else if (w.Length >= 3 && w[1] == "padaxes")
                    {
                        padConnected = w[2] == "1";
                        // Values past the number of axes known to the platform are ignored, and
                        // axes the line does not mention stay null.
                        for (int i = 3; i < w.Length && i - 3 < padAxesByCode.Length; i++) padAxesByCode[i - 3] = w[i] == "-" ? null : Single(w[i], Bad);
                    }
                    else if (w.Length == 5 && w[1] == "binding")
                    {
                        if (!Enum.TryParse<Key>(w[2], out var action) || !Enum.TryParse<Key>(w[3], out var key) || !Enum.TryParse<PadButton>(w[4], out var pad)) throw Bad("unknown binding");
                        bindings.Add(new KeyBinding(action, key, pad));
                    }
                    else if (w.Length >= 4 && w[1] == "axes")
                    {
                        // Of w.Length words, two lead and two trail, so w.Length - 4 are axis
                        // values. "input axes 3f800000 0 41200000 1" has six words: two axes, 1
                        // and 0, then a mouse value of 10 and the autopilot on.
                        axes = w.Skip(2).Take(w.Length - 4).Select(x => Single(x, Bad)).ToArray();
                        mouseX = Single(w[^2], Bad);
                        autopilot = w[^1] == "1";
                    }
                    else if (w.Length == 10 && w[1] == "pointer")
                    {
                        int flags = Int(w[9], Bad);
                        pointers.Add(new PointerState(Int(w[2], Bad), new Vector2(Single(w[3], Bad), Single(w[4], Bad)), new Vector2(Single(w[5], Bad), Single(w[6], Bad)),
                            new Vector2(Single(w[7], Bad), Single(w[8], Bad)), (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, (flags & 8) != 0));
                    }
                    else throw Bad("unknown input line");
                    break;
                case "store":
                    if (w.Length is not (2 or 3)) throw Bad("expected store KEY BASE64");
                    // Two words mean an empty value. Damaged base64 is reported by key, so that
                    // the message tells which record is broken.
                    try { file.Store.Add((w[1], w.Length == 3 ? Encoding.UTF8.GetString(Convert.FromBase64String(w[2])) : "")); }
                    catch (FormatException) { throw Bad($"the stored value of {w[1]} is damaged"); }
                    break;
                case "frames": inFrames = true; break;
                default: throw Bad($"unknown header line \"{w[0]}\"");
            }
        }
        // Only the frames marker, the random and clock lines and a track are demanded. Other
        // header fields keep their defaults when their line is missing, such as "normal" for the
        // difficulty.
        if (!inFrames || !sawRandom || !sawClock || string.IsNullOrEmpty(file.Track))
            throw new ReplayFormatException($"{source} is cut short: its header is incomplete");
        // Checked before the count, because without an "end" line declared is still -1 and the
        // file would be called damaged when it is in fact cut short.
        if (!ended) throw new ReplayFormatException($"{source} is cut short after {file.FrameCount} frames: it has no end");
        // Repeats are already expanded, so the declared number must count every single frame: "f
        // 10" and "r 3" need "end 4".
        if (declared != file.FrameCount) throw new ReplayFormatException($"{source} is damaged: it says {declared} frames and holds {file.FrameCount}");
        if (!sawResult) throw new ReplayFormatException($"{source} is cut short: it has no result");
        // A single "input" line of any kind is enough to build the state; whatever the others
        // would have given is then empty, false or zero.
        if (sawInput)
            file.Input = new InputState(held, [.. pointers], axes ?? [], mouseX, autopilot, byCode)
            {
                PadHeld = padHeld,
                PadHeldByCode = padByCode,
                PadAxesByCode = padAxesByCode,
                PadConnected = padConnected,
                Bindings = [.. bindings],
            };
        file.Outcome = outcome;
        return file;
    }

    /// <summary>
    /// Reads the events after "f" and the ticks, keeping their order. Events take differing numbers
    /// of words, so each branch moves i past its own arguments and the loop steps to the next
    /// event.
    /// </summary>
    private static ReplayEvent[] ReadEvents(string[] w, Func<string, ReplayFormatException> bad)
    {
        if (w.Length == 2) return [];
        var events = new List<ReplayEvent>();
        for (int i = 2; i < w.Length; i++)
        {
            // Events are told apart by the whole word or by their first two characters. "pad-" is
            // not taken for "p-", since its second character is "a".
            string x = w[i];
            if (x.StartsWith("k+", StringComparison.Ordinal) || x.StartsWith("k-", StringComparison.Ordinal))
            {
                if (!Keys.TryParse(x[2..], out var key)) throw bad($"unknown key {x[2..]}");
                events.Add(new ReplayEvent(x[1] == '+' ? ReplayEventKind.KeyDown : ReplayEventKind.KeyUp, key, 0, default, false, null));
            }
            else if (x == "p")
            {
                // The check keeps all four arguments within the line. In "f 10 p 0 640 360 1 k-W"
                // the pointer event starts at word 2 and uses words 3 to 6; adding 4 puts i on
                // word 6, and the loop moves to "k-W" at word 7.
                if (i + 4 >= w.Length) throw bad("expected p ID X Y DOWN");
                var at = new Vector2(float.Parse(w[i + 2], NumberStyles.Float, CultureInfo.InvariantCulture), float.Parse(w[i + 3], NumberStyles.Float, CultureInfo.InvariantCulture));
                events.Add(new ReplayEvent(ReplayEventKind.Pointer, Key.None, Int(w[i + 1], bad), at, w[i + 4] == "1", null));
                i += 4;
            }
            else if (x.StartsWith("p-", StringComparison.Ordinal)) events.Add(new ReplayEvent(ReplayEventKind.PointerGone, Key.None, Int(x[2..], bad), default, false, null));
            else if (x == "t")
            {
                if (i + 1 >= w.Length) throw bad("expected t BASE64");
                events.Add(new ReplayEvent(ReplayEventKind.Typed, Key.None, 0, default, false, Encoding.UTF8.GetString(Convert.FromBase64String(w[i + 1]))));
                i += 1;
            }
            else if (x == "a+") events.Add(new ReplayEvent(ReplayEventKind.AutopilotOn, Key.None, 0, default, false, null));
            else if (x == "a-") events.Add(new ReplayEvent(ReplayEventKind.AutopilotOff, Key.None, 0, default, false, null));
            else if (x.StartsWith("b+", StringComparison.Ordinal) || x.StartsWith("b-", StringComparison.Ordinal))
            {
                if (!Enum.TryParse<PadButton>(x[2..], out var button) || button == PadButton.None) throw bad($"unknown pad button {x[2..]}");
                events.Add(new ReplayEvent(x[1] == '+' ? ReplayEventKind.PadDown : ReplayEventKind.PadUp, Key.None, 0, default, false, null) { Button = button });
            }
            else if (x == "x")
            {
                // The axis goes by name and its value as float bits, unlike pointer positions,
                // which are decimals.
                if (i + 2 >= w.Length || !Enum.TryParse<PadAxis>(w[i + 1], out var axis)) throw bad("expected x AXIS BITS");
                events.Add(new ReplayEvent(ReplayEventKind.PadAxisMoved, Key.None, 0, default, false, null) { Axis = axis, Value = Single(w[i + 2], bad) });
                i += 2;
            }
            else if (x == "pad+")
            {
                if (i + 1 >= w.Length) throw bad("expected pad+ NAME");
                events.Add(new ReplayEvent(ReplayEventKind.PadConnected, Key.None, 0, default, false, Encoding.UTF8.GetString(Convert.FromBase64String(w[i + 1]))));
                i += 1;
            }
            else if (x == "pad-") events.Add(new ReplayEvent(ReplayEventKind.PadDisconnected, Key.None, 0, default, false, null));
            else throw bad($"an event this version does not know: \"{x}\"");
        }
        return [.. events];
    }

    /// <summary>
    /// Demands exactly one value, so both a missing value and one split by a space are refused,
    /// with the line's own keyword in the message.
    /// </summary>
    private static string Word(string[] w, Func<string, ReplayFormatException> bad) => w.Length == 2 ? w[1] : throw bad($"expected {w[0]} VALUE");

    /// <summary>
    /// Takes an optional sign and digits only. "-5" passes, while "5.0", "1,000" and "2147483648",
    /// which does not fit an int, go to bad.
    /// </summary>
    internal static int Int(string s, Func<string, ReplayFormatException> bad) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw bad($"\"{s}\" is not a whole number");

    /// <summary>
    /// The reverse of Bits: "3ff8000000000000" becomes 1.5. Negative numbers work too, because hex
    /// parsing fills the top bit of the signed integer directly. Text that is not hex or needs more
    /// than 64 bits is refused.
    /// </summary>
    internal static double Double(string s, Func<string, ReplayFormatException> bad) =>
        long.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out long v) ? BitConverter.Int64BitsToDouble(v) : throw bad($"\"{s}\" is not a number's bits");

    /// <summary>
    /// The 32-bit counterpart, so "40200000" becomes 2.5. The 16 digits of an ordinary double such
    /// as 1.5 do not fit and are refused, not cut down.
    /// </summary>
    internal static float Single(string s, Func<string, ReplayFormatException> bad) =>
        int.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v) ? BitConverter.Int32BitsToSingle(v) : throw bad($"\"{s}\" is not a number's bits");
}

/// <summary>The class-wide values of the player's car that one race leaves to the next.</summary>
public record struct RaceStatics(bool IsReset, bool IsNosActives, bool IsHorn, float RemainingNitro, float Power, bool IsHoldS)
{
    /// <summary>
    /// Takes a copy of six static fields, so later changes in the game do not alter the captured
    /// values until Apply writes them back.
    /// </summary>
    public static RaceStatics Capture() => new(CarTouchControlls.isReset, CarTouchControlls.isNosActives, CarTouchControlls.isHorn, NitroBar.remainingNitro, NitroBtn.power, carControllerV2.isHoldS);

    /// <summary>
    /// Overwrites all six fields that Capture reads. A value added to one must be added to the
    /// other, and to Text and Read, or it would leak from the previous race into a replay.
    /// </summary>
    public readonly void Apply()
    {
        CarTouchControlls.isReset = IsReset;
        CarTouchControlls.isNosActives = IsNosActives;
        CarTouchControlls.isHorn = IsHorn;
        NitroBar.remainingNitro = RemainingNitro;
        NitroBtn.power = Power;
        carControllerV2.isHoldS = IsHoldS;
    }

    /// <summary>
    /// The six words must stand in the order Read expects. All flags off, a nitro of 1 and a power
    /// of 0 give "0 0 0 3f800000 0 0".
    /// </summary>
    public readonly string Text() =>
        (IsReset ? "1" : "0") + " " + (IsNosActives ? "1" : "0") + " " + (IsHorn ? "1" : "0") + " " + ReplayFile.Bits(RemainingNitro) + " " + ReplayFile.Bits(Power) + " " + (IsHoldS ? "1" : "0");

    public static RaceStatics Read(string[] w, Func<string, ReplayFormatException> bad)
    {
        // Seven words, because w[0] is the keyword itself. A flag counts as set only when its word
        // is exactly "1".
        if (w.Length != 7) throw bad("expected statics RESET NITRO HORN REMAINING POWER HOLDS");
        return new RaceStatics(w[1] == "1", w[2] == "1", w[3] == "1", ReplayFile.Single(w[4], bad), ReplayFile.Single(w[5], bad), w[6] == "1");
    }
}

/// <summary>What a race came to: results, final poses and a digest of its log.</summary>
public sealed class ReplayOutcome
{
    public bool Settled;
    /// <summary>The player's place (the settled one, or the live one when the race was left).</summary>
    public int Place;
    public int Cars;
    /// <summary>The HUD's time and score counters.</summary>
    public int Time, Score;
    /// <summary>The player's race time from "GO" to the finish (or to the end of the recording).</summary>
    public double PlayerSeconds;
    /// <summary>The results dialog's texts, joined by "|".</summary>
    public string Texts = "";
    public List<(string Name, Vector3 Position, Quaternion Rotation)> Poses = [];
    public ulong LogDigest;
    public int LogLines;
    /// <summary>The player's car through the race, every tenth of a race second: what a ghost drives.</summary>
    public List<(double Seconds, Vector3 Position, Quaternion Rotation)> Ghost = [];

    internal static (double, Vector3, Quaternion) ReadGhost(string[] w, Func<string, ReplayFormatException> bad)
    {
        if (w.Length != 9) throw bad("expected g SECONDS X Y Z QX QY QZ QW");
        long t = long.TryParse(w[1], System.Globalization.NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long tv) ? tv : throw bad("a ghost's time is damaged");
        // Ghost lines hold their bits as signed decimal integers, not as hex like poses: 1 is
        // 1065353216 and -1 is -1082130432. Using Single here would misread or refuse them.
        float F(int i) => BitConverter.Int32BitsToSingle(ReplayFile.Int(w[i], bad));
        return (BitConverter.Int64BitsToDouble(t), new Vector3(F(2), F(3), F(4)), new Quaternion(F(5), F(6), F(7), F(8)));
    }

    public string Text()
    {
        var sb = new StringBuilder();
        sb.Append("result ").Append(Settled ? '1' : '0').Append(' ').Append(Place.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Cars.ToString(CultureInfo.InvariantCulture))
          .Append(' ').Append(Time.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Score.ToString(CultureInfo.InvariantCulture))
          .Append(' ').Append(ReplayFile.Bits(PlayerSeconds)).Append(' ').Append(ReplayFile.B64(Texts)).Append('\n');
        // A space in a car's name would split it into two words and break the count of nine, so
        // "Car 1" is stored as "Car_1". It is read back in that form, and SameAs does not compare
        // names.
        foreach (var (name, p, q) in Poses)
            sb.Append("pose ").Append(name.Replace(' ', '_')).Append(' ').Append(ReplayFile.Bits(p.X)).Append(' ').Append(ReplayFile.Bits(p.Y)).Append(' ').Append(ReplayFile.Bits(p.Z))
              .Append(' ').Append(ReplayFile.Bits(q.X)).Append(' ').Append(ReplayFile.Bits(q.Y)).Append(' ').Append(ReplayFile.Bits(q.Z)).Append(' ').Append(ReplayFile.Bits(q.W)).Append('\n');
        // "x16" pads the digest with zeros to a full 16 digits; the reader takes any hex number
        // that fits 64 bits.
        sb.Append("log ").Append(LogDigest.ToString("x16", CultureInfo.InvariantCulture)).Append(' ').Append(LogLines.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    internal void ReadResult(string[] w, Func<string, ReplayFormatException> bad)
    {
        if (w.Length != 8) throw bad("expected result SETTLED PLACE CARS TIME SCORE SECONDS TEXTS");
        Settled = w[1] == "1";
        Place = ReplayFile.Int(w[2], bad);
        Cars = ReplayFile.Int(w[3], bad);
        Time = ReplayFile.Int(w[4], bad);
        Score = ReplayFile.Int(w[5], bad);
        PlayerSeconds = ReplayFile.Double(w[6], bad);
        // The texts are base64 because they may hold spaces, which would otherwise be split into
        // separate words.
        try { Texts = Encoding.UTF8.GetString(Convert.FromBase64String(w[7])); }
        catch (FormatException) { throw bad("the results texts are damaged"); }
    }

    internal static (string, Vector3, Quaternion) ReadPose(string[] w, Func<string, ReplayFormatException> bad)
    {
        if (w.Length != 9) throw bad("expected pose NAME X Y Z QX QY QZ QW");
        float F(int i) => ReplayFile.Single(w[i], bad);
        return (w[1], new Vector3(F(2), F(3), F(4)), new Quaternion(F(5), F(6), F(7), F(8)));
    }

    internal void ReadLog(string[] w, Func<string, ReplayFormatException> bad)
    {
        // The digest is parsed straight into the field. A failed parse leaves 0 there, but the
        // exception then stops the whole load.
        if (w.Length != 3 || !ulong.TryParse(w[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out LogDigest)) throw bad("expected log DIGEST LINES");
        LogLines = ReplayFile.Int(w[2], bad);
    }

    /// <summary>True when <paramref name="other"/> came to the same results, bit for bit the same poses, and the same log.</summary>
    public bool SameAs(ReplayOutcome other, out string difference)
    {
        // Stays empty when everything matches. Otherwise the checks stop at the first mismatch, so
        // the text names only that one: results first, then the number of cars, the poses and the
        // log.
        difference = "";
        // The seconds are compared by their bits, not within a tolerance, so even the smallest
        // drift in the replayed race shows up.
        if (Settled != other.Settled || Place != other.Place || Cars != other.Cars || Time != other.Time || Score != other.Score
            || BitConverter.DoubleToInt64Bits(PlayerSeconds) != BitConverter.DoubleToInt64Bits(other.PlayerSeconds) || Texts != other.Texts)
        {
            difference = "the results differ";
            return false;
        }
        // Equal counts must be settled first, since the loop uses the same index in both lists. It
        // also means that the cars must have been recorded in the same order.
        if (Poses.Count != other.Poses.Count) { difference = "the number of cars differs"; return false; }
        for (int i = 0; i < Poses.Count; i++)
            if (Poses[i].Position != other.Poses[i].Position || Poses[i].Rotation != other.Poses[i].Rotation)
            {
                difference = $"the final pose of {Poses[i].Name} differs";
                return false;
            }
        if (LogDigest != other.LogDigest || LogLines != other.LogLines) { difference = "the log differs"; return false; }
        return true;
    }
}
