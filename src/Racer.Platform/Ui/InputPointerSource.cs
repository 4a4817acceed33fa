using System.Text;
using Racer.Platform.Input;

namespace Racer.Platform.Ui;

/// <summary>
/// The UI's view of the input system: its pointers as they were sampled this frame, and the typed
/// characters with the editing keys pressed this frame folded in as <see cref="TextKeys"/>.
/// </summary>
public sealed class InputPointerSource(InputSystem input) : IPointerSource
{
    private static readonly (Key Key, char Code)[] EditingKeys =
    [
        (Key.Backspace, TextKeys.Backspace), (Key.Delete, TextKeys.Delete), (Key.Enter, TextKeys.Submit),
        (Key.Escape, TextKeys.Cancel), (Key.Left, TextKeys.Left), (Key.Right, TextKeys.Right),
    ];

    private readonly StringBuilder typed = new();
    private long typedFor = -1;
    private string typedText = "";

    public int PointerCount => input.Pointers.Count;

    public PointerState GetPointer(int index)
    {
        var p = input.Pointers[index];
        return new PointerState(p.Id, p.Position, p.IsDown, p.Pressed, p.Released);
    }

    public ReadOnlySpan<char> TypedText
    {
        get
        {
            long frame = input.Engine.Clock.FrameCount;
            if (typedFor != frame)
            {
                typedFor = frame;
                typedText = Build();
            }
            return typedText;
        }
    }

    private string Build()
    {
        bool any = input.TypedText.Length > 0;
        foreach (var (key, _) in EditingKeys) any |= input.WasKeyPressed(key);
        if (!any) return "";
        typed.Clear();
        typed.Append(input.TypedText);
        foreach (var (key, code) in EditingKeys)
            if (input.WasKeyPressed(key)) typed.Append(code);
        return typed.ToString();
    }
}
