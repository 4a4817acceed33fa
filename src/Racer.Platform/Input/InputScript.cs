using System.Globalization;
using System.Numerics;

namespace Racer.Platform.Input;

public enum ScriptAction { KeyDown, KeyUp, Press, Release, Move, AutopilotOn, AutopilotOff }

/// <summary>One replayed event: at engine frame <see cref="Frame"/>, do <see cref="Action"/>.</summary>
public readonly record struct ScriptEvent(long Frame, ScriptAction Action, Key Key, Vector2 Position, int Line);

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
/// </code>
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

    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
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
            ParseLine(line, i + 1, source, events);
        }
        // A stable sort: events of one frame stay in the order they were written.
        return new InputScript(events.OrderBy(e => e.Frame).ToList(), source);
    }

    private static void ParseLine(string line, int number, string source, List<ScriptEvent> into)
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
            default:
                throw Bad($"unknown event \"{w[1]}\" (key, press, release, click, move or autopilot)");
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
