using System.Numerics;
using Racer.Platform.Behaviours;
using Racer.Platform.Rendering;
using Racer.Platform.Ui;

namespace Racer.Game.Race;

/// <summary>
/// The corner map: the waypoint path drawn once into a picture on the first frame (north up, the
/// finish line marked), and a dot per car moved to its place every frame. Moving a dot only sets
/// its widget's offset, so a frame allocates nothing.
/// </summary>
public class RaceMinimap : Behaviour
{
    public const int PictureSize = 256;

    public RaceStandings? standings;
    public Image? map;
    public Image?[] dots = [];

    private Vector2 min, max;
    private float scale;
    private bool ready;

    /// <summary>The picture of the path, once drawn.</summary>
    public Picture? Drawing { get; private set; }

    protected override void OnFrame() => Refresh();

    /// <summary>Draws the path the first time it can, then puts each car's dot where the car is.</summary>
    public void Refresh()
    {
        if (standings == null || map == null) return;
        if (!ready) Draw();
        if (!ready) return;
        var entries = standings.Entries;
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = dots[i];
            if (dot == null) continue;
            bool shown = i < entries.Count && !entries[i].Car.IsRemoved;
            if (dot.Owner.ActiveSelf != shown) dot.Owner.SetActive(shown);
            if (shown) dot.Offset = ToMap(entries[i].Car.Position);
        }
    }

    private static Picture Paint(Vector3[] points, Vector3? finish, Vector2 min, Vector2 max, float scale)
    {
        var picture = new Picture(PictureSize, PictureSize, new Color(0f, 0f, 0f, 0f));
        Vector2 Px(Vector3 w) => new((w.X - min.X) * scale * PictureSize, (max.Y - w.Z) * scale * PictureSize);
        for (int pass = 0; pass < 2; pass++)
        {
            var colour = pass == 0 ? new Color(0.05f, 0.07f, 0.1f, 0.9f) : new Color(0.86f, 0.9f, 0.95f, 1f);
            float thickness = pass == 0 ? 11f : 6f;
            for (int i = 0; i < points.Length; i++)
            {
                var a = Px(points[i]);
                var b = Px(points[(i + 1) % points.Length]);
                picture.DrawLine(a.X, a.Y, b.X, b.Y, thickness, colour);
            }
        }
        if (finish is { } at)
        {
            var f = Px(at);
            picture.FillCircle(f.X, f.Y, 6f, new Color(1f, 1f, 1f, 1f));
            picture.FillCircle(f.X, f.Y, 3.5f, new Color(0.1f, 0.1f, 0.1f, 1f));
        }
        return picture;
    }

    /// <summary>Where a world point lies on the map widget, in reference pixels from its top-left corner.</summary>
    public Vector2 ToMap(Vector3 world)
    {
        var size = map!.RectSize;
        float u = (world.X - min.X) * scale, v = (max.Y - world.Z) * scale;
        return new Vector2(Math.Clamp(u, 0f, 1f) * size.X, Math.Clamp(v, 0f, 1f) * size.Y);
    }

    private void Draw()
    {
        var points = standings!.PathPoints;
        if (points.Count < 2) return;
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        // A square map of the longer side, the track centred in it, with a margin for the line's width.
        float side = MathF.Max(max.X - min.X, max.Y - min.Y) * 1.08f + 1f;
        var centre = (min + max) / 2f;
        min = centre - new Vector2(side / 2f);
        max = centre + new Vector2(side / 2f);
        scale = 1f / side;

        // The lines are drawn when the picture is first shown: a headless race never pays for them.
        var path = points.ToArray();
        Vector3? finish = standings.finishLine?.Position;
        var (low, high, k) = (min, max, scale);
        var picture = new Picture(() => Paint(path, finish, low, high, k)) { Name = "minimap" };
        Drawing = picture;
        map!.Picture = picture;
        ready = true;
    }
}
