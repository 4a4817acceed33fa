using System.Globalization;
using System.Numerics;

namespace Racer.Platform.Input;

public enum ScriptAction { KeyDown, KeyUp, Press, Release, Move, AutopilotOn, AutopilotOff, PadDown, PadUp, PadAxis, Text }

/// <summary>One replayed event: at engine frame <see cref="Frame"/>, do <see cref="Action"/>.</summary>
public readonly record struct ScriptEvent(long Frame, ScriptAction Action, Key Key, Vector2 Position, int Line)
{
    /// <summary>The pad button of a pad button event.</summary>
    public PadButton Button { get; init; }

    /// <summary>The axis of a pad axis event, and its value in <see cref="Value"/>.</summary>
    public PadAxis Axis { get; init; }

    public float Value { get; init; }

    /// <summary>What a text event types.</summary>
    public string Text { get; init; } = "";
}

/// <summary>A line of an input script that cannot be read; <see cref="LineNumber"/> is 1-based (0: the file itself).</summary>
public sealed class InputScriptException(string message, int lineNumber) : FormatException(message)
{
    public int LineNumber { get; } = lineNumber;
}

/// <summary>
/// Input to replay, one event a line:
/// <code>
/// FRAME key down|up NAME       a key (W, Space, Up, ...; see Keys.TryParse)
/// FRAME press|release|click X Y  the pointer at (X, Y) goes down, comes up, or both (up at FRAME+1)
/// FRAME move X Y               the pointer moves (a drag while it is down)
/// FRAME autopilot on|off       the race autopilot
/// FRAME pad button down|up NAME  a game pad button (A, B, X, Y, Back, Start, DpadUp, LeftTrigger, ...; see Pads.TryParse)
/// FRAME pad axis NAME VALUE    a pad axis: LeftX, LeftY, RightX, RightY in -1..1, LeftTrigger, RightTrigger in 0..1
/// FRAME text STRING            types STRING (UTF-8, the rest of the line) into the field that has the keyboard
/// </code>
/// A script that uses the pad plays a connected pad from its first pad event on.
/// Frames are the engine's frame count (the first frame run is 1; frame 0 means the first frame too).
/// Coordinates are in the 1280×720 reference frame. Blank lines and lines starting with # are skipped.
/// </summary>
public sealed class InputScript
{
    private InputScript(IReadOnlyList<ScriptEvent> events, string source)
    {
        Events = events;
        Source = source;
    }

    /// <summary>Every event, ordered by frame; events of one frame keep the order of their lines.</summary>
    public IReadOnlyList<ScriptEvent> Events { get; }

    /// <summary>Where the script came from (a file name), for messages.</summary>
    public string Source { get; }

    /// <summary>The longest script read; far beyond any real one, and a bound on what a wrong file can cost.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    /// <exception cref="InputScriptException">the file is no regular file, is too long, cannot be read, or a line is not a valid event.</exception>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            // A device (/dev/zero) never ends and a pipe may never get a writer: only regular files are read.
            var kind = Racer.Platform.Storage.FileKinds.Of(path);
            if (kind == Racer.Platform.Storage.FileKind.Missing)
                throw new InputScriptException($"input script {path}: there is no such file", 0);
            if (kind != Racer.Platform.Storage.FileKind.Regular)
                throw new InputScriptException($"input script {path}: is a {kind.ToString().ToLowerInvariant()}, not a regular file", 0);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > MaxBytes)
                throw new InputScriptException($"input script {path}: is {stream.Length} bytes, more than the {MaxBytes / (1024 * 1024)} MB a script may have", 0);
            using var content = new MemoryStream((int)Math.Min(stream.Length, MaxBytes));
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                content.Write(chunk, 0, n);
                if (content.Length > MaxBytes)
                    throw new InputScriptException($"input script {path}: grew past the {MaxBytes / (1024 * 1024)} MB a script may have", 0);
            }
            text = new System.Text.UTF8Encoding(false).GetString(content.GetBuffer(), 0, (int)content.Length).TrimStart('\uFEFF');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException($"input script {path}: cannot be read: {e.Message}", 0);
        }
        return Parse(text, path);
    }

    /// <exception cref="InputScriptException">a line is not a valid event; the message names the line.</exception>
    public static InputScript Parse(string text, string source = "input script")
    {
        ArgumentNullException.ThrowIfNull(text);
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            ParseLine(line, lines[i], i + 1, source, events);
        }
        // A stable sort: events of one frame stay in the order they were written.
        return new InputScript(events.OrderBy(e => e.Frame).ToList(), source);
    }

    private static void ParseLine(string line, string untrimmed, int number, string source, List<ScriptEvent> into)
    {
        var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        InputScriptException Bad(string why) => new($"{source} line {number}: {why}: \"{line}\"", number);

        if (!long.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
            throw Bad("the line must start with a frame number (0 or more)");
        if (w.Length < 2) throw Bad("an event must follow the frame number");
        string verb = w[1].ToLowerInvariant();
        switch (verb)
        {
            case "key":
            {
                if (w.Length < 4) throw Bad("expected FRAME key down|up NAME");
                string dir = w[2].ToLowerInvariant();
                if (dir is not ("down" or "up")) throw Bad($"a key goes \"down\" or \"up\", not \"{w[2]}\"");
                string name = string.Join(' ', w.Skip(3));
                if (!Keys.TryParse(name, out var key)) throw Bad($"unknown key \"{name}\"");
                into.Add(new ScriptEvent(frame, dir == "down" ? ScriptAction.KeyDown : ScriptAction.KeyUp, key, default, number));
                break;
            }
            case "press" or "release" or "click" or "move":
            {
                if (w.Length != 4) throw Bad($"expected FRAME {verb} X Y");
                var at = new Vector2(Coordinate(w[2], InputSystem.ReferenceWidth, "X", Bad), Coordinate(w[3], InputSystem.ReferenceHeight, "Y", Bad));
                if (verb == "click")
                {
                    into.Add(new ScriptEvent(frame, ScriptAction.Press, Key.None, at, number));
                    into.Add(new ScriptEvent(frame + 1, ScriptAction.Release, Key.None, at, number));
                }
                else
                {
                    var action = verb switch { "press" => ScriptAction.Press, "release" => ScriptAction.Release, _ => ScriptAction.Move };
                    into.Add(new ScriptEvent(frame, action, Key.None, at, number));
                }
                break;
            }
            case "autopilot":
            {
                string state = w.Length == 3 ? w[2].ToLowerInvariant() : "";
                if (state is not ("on" or "off")) throw Bad("expected FRAME autopilot on|off");
                into.Add(new ScriptEvent(frame, state == "on" ? ScriptAction.AutopilotOn : ScriptAction.AutopilotOff, Key.None, default, number));
                break;
            }
            case "pad":
            {
                string kind = w.Length > 2 ? w[2].ToLowerInvariant() : "";
                if (kind == "button")
                {
                    if (w.Length != 5) throw Bad("expected FRAME pad button down|up NAME");
                    string dir = w[3].ToLowerInvariant();
                    if (dir is not ("down" or "up")) throw Bad($"a pad button goes \"down\" or \"up\", not \"{w[3]}\"");
                    if (!Pads.TryParse(w[4], out PadButton button)) throw Bad($"unknown pad button \"{w[4]}\"");
                    into.Add(new ScriptEvent(frame, dir == "down" ? ScriptAction.PadDown : ScriptAction.PadUp, Key.None, default, number) { Button = button });
                }
                else if (kind == "axis")
                {
                    if (w.Length != 5) throw Bad("expected FRAME pad axis NAME VALUE");
                    if (!Pads.TryParse(w[3], out PadAxis axis)) throw Bad($"unknown pad axis \"{w[3]}\"");
                    if (!float.TryParse(w[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                        throw Bad($"an axis value must be a number, not \"{w[4]}\"");
                    float lo = Pads.IsTrigger(axis) ? 0f : -1f;
                    if (v < lo || v > 1f) throw Bad($"{axis} runs from {lo} to 1, not {w[4]}");
                    into.Add(new ScriptEvent(frame, ScriptAction.PadAxis, Key.None, default, number) { Axis = axis, Value = v });
                }
                else throw Bad("expected FRAME pad button down|up NAME or FRAME pad axis NAME VALUE");
                break;
            }
            case "text":
            {
                // The text is the rest of the line after the one space that follows "text", spaces inside it kept.
                var m = System.Text.RegularExpressions.Regex.Match(untrimmed.TrimEnd('\r'), @"^\s*\d+\s+text\s(.*)$", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
                string text = m.Success ? m.Groups[1].Value : "";
                if (text.Length == 0) throw Bad("expected FRAME text STRING");
                into.Add(new ScriptEvent(frame, ScriptAction.Text, Key.None, default, number) { Text = text });
                break;
            }
            default:
                throw Bad($"unknown event \"{w[1]}\" (key, press, release, click, move, autopilot, pad or text)");
        }
    }

    private static float Coordinate(string text, float max, string axis, Func<string, InputScriptException> bad)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw bad($"{axis} must be a number, not \"{text}\"");
        if (v < 0 || v > max) throw bad($"{axis} = {text} lies outside the 1280×720 reference frame");
        return v;
    }
}
