using System.Numerics;

namespace Racer.Platform.Input;

/// <summary>
/// A mouse pointer or a touch as the game sees it this frame, in the 1280×720 reference frame.
/// The mouse is pointer 0 and is always there; a touch exists from the frame it goes down to the frame
/// it is lifted (in which <see cref="Released"/> is true and <see cref="IsDown"/> false).
/// </summary>
public sealed class Pointer
{
    internal Pointer(int id, Vector2 position)
    {
        Id = id;
        Position = position;
        PressPosition = position;
    }

    public int Id { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Held down (a mouse button or a finger on the screen).</summary>
    public bool IsDown { get; internal set; }

    /// <summary>Went down in this frame.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>Came up in this frame; <see cref="Position"/> is where it was let go.</summary>
    public bool Released { get; internal set; }

    /// <summary>Movement since the last frame (zero in the frame a touch appears).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the present press began (or the last one, once released): the start of a drag.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>How far the pointer has moved since its press began, while it is down or just released.</summary>
    public Vector2 DragOffset => IsDown || Released ? Position - PressPosition : Vector2.Zero;

    /// <summary>Seen in this frame's samples; pointers that were not are dropped next frame.</summary>
    internal bool Seen { get; set; }

    public override string ToString() => $"pointer {Id} at ({Position.X:0.#}, {Position.Y:0.#}){(IsDown ? " down" : "")}{(Pressed ? " pressed" : "")}{(Released ? " released" : "")}";
}
