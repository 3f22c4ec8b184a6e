using System.Numerics;
using Troveline.Platform.Ui;

namespace Troveline.Client.Ui;

/// <summary>Where a map's labels go so that none covers another or a dot: in priority order, each label takes the
/// first of eight places around its dot (right, left, above, below, then the four corners) that stays inside the
/// bounds and clear of the obstacles and of the labels placed before it. A label with no such place is left out; its
/// dot is still drawn.</summary>
public static class MapLabels
{
    /// <summary>Room between a dot's edge and its label.</summary>
    public const float Gap = 10;

    /// <summary>One label to place: its dot's centre and diameter, and the size of its text.</summary>
    public readonly record struct Wanted(Vector2 Dot, float DotSize, Vector2 Text);

    /// <summary>One rectangle per wanted label, in the order given (the priority), or null where none fits.</summary>
    public static UiRect?[] Place(IReadOnlyList<Wanted> labels, IEnumerable<UiRect> obstacles, UiRect bounds)
    {
        ArgumentNullException.ThrowIfNull(labels);
        var taken = new List<UiRect>(obstacles);
        var placed = new UiRect?[labels.Count];
        for (int i = 0; i < labels.Count; i++)
        {
            foreach (var box in Candidates(labels[i]))
            {
                if (!Inside(box, bounds) || Hits(box, taken)) continue;
                placed[i] = box;
                taken.Add(box);
                break;
            }
        }
        return placed;
    }

    /// <summary>The square a dot covers.</summary>
    public static UiRect DotBox(Vector2 centre, float size) => new(centre.X - size / 2, centre.Y - size / 2, size, size);

    private static IEnumerable<UiRect> Candidates(Wanted w)
    {
        float half = w.DotSize / 2, tw = w.Text.X, th = w.Text.Y;
        var d = w.Dot;
        yield return new UiRect(d.X + half + Gap, d.Y - th / 2, tw, th);
        yield return new UiRect(d.X - half - Gap - tw, d.Y - th / 2, tw, th);
        // Above and below sit closer: a line of text is wider than tall, so the dot still reads as its owner.
        yield return new UiRect(d.X - tw / 2, d.Y + half + Gap / 2, tw, th);
        yield return new UiRect(d.X - tw / 2, d.Y - half - Gap / 2 - th, tw, th);
        // The corners, off the dot's round edge: where a cluster's neighbours leave the sides no room.
        float c = half * 0.7f + Gap / 2;
        yield return new UiRect(d.X + c, d.Y + c, tw, th);
        yield return new UiRect(d.X + c, d.Y - c - th, tw, th);
        yield return new UiRect(d.X - c - tw, d.Y + c, tw, th);
        yield return new UiRect(d.X - c - tw, d.Y - c - th, tw, th);
    }

    private static bool Inside(UiRect r, UiRect bounds) =>
        r.X >= bounds.X && r.Y >= bounds.Y && r.XMax <= bounds.XMax && r.YMax <= bounds.YMax;

    private static bool Hits(UiRect r, List<UiRect> taken)
    {
        foreach (var t in taken)
            if (t.Overlaps(r)) return true;
        return false;
    }
}
