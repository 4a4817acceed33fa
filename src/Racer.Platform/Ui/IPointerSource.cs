using System.Numerics;
using Racer.Platform.Behaviours;

namespace Racer.Platform.Ui;

/// <summary>One pointer (the mouse is pointer 0; each touch its own id) as sampled for this frame.</summary>
/// <param name="Position">In the 1280×720 reference frame, y down, scaled from the window on each axis.</param>
/// <param name="Down">Held now.</param>
/// <param name="PressedThisFrame">Went down since the last frame.</param>
/// <param name="ReleasedThisFrame">Came up since the last frame (a tap may both press and release in one frame).</param>
public readonly record struct PointerState(int Id, Vector2 Position, bool Down, bool PressedThisFrame, bool ReleasedThisFrame);

/// <summary>What the UI reads of the input each frame: the pointers and the characters typed.</summary>
public interface IPointerSource
{
    int PointerCount { get; }

    PointerState GetPointer(int index);

    /// <summary>Characters typed since the last frame, with the control keys of <see cref="TextKeys"/>.</summary>
    ReadOnlySpan<char> TypedText { get; }
}

/// <summary>
/// Pointers driven by code, for tests and scripts. What is done between two frames is seen by the
/// next frame only: a press made before <c>RunFrame</c> is "pressed this frame" in that frame and
/// merely "down" in the ones after.
/// </summary>
public sealed class ManualPointerSource(Clock clock) : IPointerSource
{
    private readonly List<PointerState> pointers = [];
    private string typed = "";
    // The frame that the edges (pressed/released flags, typed text) belong to; -1 when there are none.
    private long edgesFor = -1;

    public int PointerCount { get { Roll(); return pointers.Count; } }

    public PointerState GetPointer(int index) { Roll(); return pointers[index]; }

    public ReadOnlySpan<char> TypedText { get { Roll(); return edgesFor == clock.FrameCount ? typed : ""; } }

    /// <summary>Puts pointer <paramref name="id"/> down at a reference position.</summary>
    public void Press(float x, float y, int id = 0)
    {
        Begin();
        Set(new PointerState(id, new Vector2(x, y), true, true, false));
    }

    public void Move(float x, float y, int id = 0)
    {
        Begin();
        int i = IndexOf(id);
        Set(i >= 0 ? pointers[i] with { Position = new Vector2(x, y) } : new PointerState(id, new Vector2(x, y), false, false, false));
    }

    /// <summary>Lifts pointer <paramref name="id"/> where it is, or at a new position.</summary>
    public void Release(int id = 0, float? x = null, float? y = null)
    {
        Begin();
        int i = IndexOf(id);
        if (i < 0) return;
        var p = pointers[i];
        Set(p with { Position = new Vector2(x ?? p.Position.X, y ?? p.Position.Y), Down = false, ReleasedThisFrame = true });
    }

    /// <summary>Press and release in one frame, as the input script's "click X Y".</summary>
    public void Click(float x, float y, int id = 0)
    {
        Press(x, y, id);
        Release(id);
    }

    public void Type(string characters)
    {
        Begin();
        typed += characters;
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].Id == id) return i;
        return -1;
    }

    private void Set(PointerState p)
    {
        int i = IndexOf(p.Id);
        if (i >= 0) pointers[i] = p; else pointers.Add(p);
    }

    // Input given now belongs to the coming frame; edges of the frame in progress are dropped first.
    private void Begin()
    {
        Roll();
        long next = clock.FrameCount + 1;
        if (edgesFor == next) return;
        if (edgesFor >= 0) ClearEdges();
        edgesFor = next;
    }

    private void Roll()
    {
        if (edgesFor >= 0 && edgesFor < clock.FrameCount)
        {
            ClearEdges();
            edgesFor = -1;
        }
    }

    private void ClearEdges()
    {
        for (int i = pointers.Count - 1; i >= 0; i--)
        {
            var p = pointers[i] with { PressedThisFrame = false, ReleasedThisFrame = false };
            // A lifted touch is gone; the mouse (pointer 0) stays, as it still has a position.
            if (!p.Down && p.Id != 0) pointers.RemoveAt(i);
            else pointers[i] = p;
        }
        typed = "";
    }
}
