using System.Globalization;
using System.Text;

namespace Racer.Platform.Ui;

/// <summary>
/// Turns a line as it is stored (logical order) into the order its characters are drawn from left to
/// right: Arabic letters take their joined forms (from the presentation forms of the font, where it has
/// them), and runs of right-to-left script (Hebrew, Arabic, ...) are reversed, a simplified form of the
/// Unicode bidirectional algorithm: the line's direction is that of its first strong character, numbers
/// and left-to-right words inside right-to-left text keep their own order, spaces and punctuation between
/// two runs of one direction go with them, brackets in right-to-left runs are mirrored, and combining
/// marks stay on their letter. Text without right-to-left characters comes back unchanged (the same string).
/// </summary>
public static class TextShaping
{
    private enum Kind { Left, Right, Neutral, Mark }

    private readonly record struct Forms(int Isolated, int Final, int Initial, int Medial, bool Dual);

    private static readonly Lazy<Dictionary<int, Forms>> ArabicForms = new(BuildArabicForms);

    public static bool IsRightToLeft(int cp) =>
        (cp >= 0x0590 && cp <= 0x08FF) || (cp >= 0xFB1D && cp <= 0xFDFF) || (cp >= 0xFE70 && cp <= 0xFEFF)
        || (cp >= 0x10800 && cp <= 0x10FFF) || (cp >= 0x1E800 && cp <= 0x1EFFF);

    public static bool HasRightToLeft(string text) => HasRightToLeft(text.AsSpan());

    public static bool HasRightToLeft(ReadOnlySpan<char> text)
    {
        foreach (var r in text.EnumerateRunes()) if (IsRightToLeft(r.Value)) return true;
        return false;
    }

    /// <summary>The visual order of one line (no line breaks inside). <paramref name="canShow"/> says whether a joined Arabic form may be used.</summary>
    public static string Visual(string line, Func<int, bool>? canShow = null)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (!HasRightToLeft(line)) return line;
        var runes = new List<int>();
        foreach (var r in line.EnumerateRunes()) runes.Add(r.Value);
        Shape(runes, canShow);

        var kinds = new Kind[runes.Count];
        for (int i = 0; i < runes.Count; i++) kinds[i] = Classify(runes[i]);
        bool rtlBase = false;
        foreach (var k in kinds) if (k is Kind.Left or Kind.Right) { rtlBase = k == Kind.Right; break; }

        // Marks take their letter's direction; neutrals between two runs of one direction take it too, else the line's.
        for (int i = 0; i < kinds.Length; i++) if (kinds[i] == Kind.Mark) kinds[i] = i > 0 ? kinds[i - 1] : Kind.Neutral;
        for (int i = 0; i < kinds.Length;)
        {
            if (kinds[i] != Kind.Neutral) { i++; continue; }
            int j = i;
            while (j < kinds.Length && kinds[j] == Kind.Neutral) j++;
            var before = i > 0 ? kinds[i - 1] : (rtlBase ? Kind.Right : Kind.Left);
            var after = j < kinds.Length ? kinds[j] : (rtlBase ? Kind.Right : Kind.Left);
            var resolved = before == after ? before : (rtlBase ? Kind.Right : Kind.Left);
            for (int k = i; k < j; k++) kinds[k] = resolved;
            i = j;
        }

        var levels = new int[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
            levels[i] = rtlBase ? (kinds[i] == Kind.Right ? 1 : 2) : (kinds[i] == Kind.Right ? 1 : 0);

        // Keep each letter with the marks that follow it while runs are reversed.
        var clusters = new List<(int Start, int Length, int Level)>();
        for (int i = 0; i < runes.Count; i++)
        {
            if (clusters.Count > 0 && Classify(runes[i]) == Kind.Mark)
            {
                var last = clusters[^1];
                clusters[^1] = (last.Start, last.Length + 1, last.Level);
            }
            else clusters.Add((i, 1, levels[i]));
        }
        int max = clusters.Max(c => c.Level);
        for (int level = max; level >= 1; level--)
        {
            for (int i = 0; i < clusters.Count;)
            {
                if (clusters[i].Level < level) { i++; continue; }
                int j = i;
                while (j < clusters.Count && clusters[j].Level >= level) j++;
                clusters.Reverse(i, j - i);
                i = j;
            }
        }

        var sb = new StringBuilder(line.Length);
        foreach (var c in clusters)
            for (int k = c.Start; k < c.Start + c.Length; k++)
            {
                int cp = runes[k];
                if (c.Level % 2 == 1) cp = Mirror(cp);
                sb.Append(char.ConvertFromUtf32(cp));
            }
        return sb.ToString();
    }

    private static Kind Classify(int cp)
    {
        if (IsRightToLeft(cp))
        {
            var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Kind.Mark;
            // Arabic-Indic digits read left to right like ours.
            if (cat == UnicodeCategory.DecimalDigitNumber) return Kind.Left;
            return Kind.Right;
        }
        var c = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (c is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Kind.Mark;
        if (c is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.DecimalDigitNumber
            or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber or UnicodeCategory.SpacingCombiningMark)
            return Kind.Left;
        return Kind.Neutral;
    }

    private static int Mirror(int cp) => cp switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        _ => cp,
    };

    private static void Shape(List<int> runes, Func<int, bool>? canShow)
    {
        var forms = ArabicForms.Value;
        var shaped = new int[runes.Count];
        for (int i = 0; i < runes.Count; i++)
        {
            shaped[i] = runes[i];
            if (!forms.TryGetValue(runes[i], out var f)) continue;
            int p = i - 1;
            while (p >= 0 && Classify(runes[p]) == Kind.Mark) p--;
            int n = i + 1;
            while (n < runes.Count && Classify(runes[n]) == Kind.Mark) n++;
            bool joinsBefore = p >= 0 && forms.TryGetValue(runes[p], out var pf) && pf.Dual;
            bool joinsAfter = f.Dual && n < runes.Count && forms.ContainsKey(runes[n]);
            int form = joinsBefore && joinsAfter ? f.Medial : joinsBefore ? f.Final : joinsAfter ? f.Initial : f.Isolated;
            if (form != 0 && (canShow == null || canShow(form))) shaped[i] = form;
        }
        for (int i = 0; i < runes.Count; i++) runes[i] = shaped[i];
    }

    /// <summary>
    /// The joined forms of each Arabic letter, read from the presentation-form blocks: each letter's forms
    /// stand together there, isolated, final, initial, medial for a letter that joins on both sides,
    /// isolated and final for one that joins only to the letter before it.
    /// </summary>
    private static Dictionary<int, Forms> BuildArabicForms()
    {
        var result = new Dictionary<int, Forms>();
        foreach (var (from, to) in new[] { (0xFB50, 0xFBFF), (0xFE80, 0xFEFC) })
        {
            int cp = from;
            while (cp <= to)
            {
                int letter = BaseLetter(cp);
                if (letter < 0) { cp++; continue; }
                int count = 1;
                while (cp + count <= to && BaseLetter(cp + count) == letter) count++;
                if (!result.ContainsKey(letter))
                {
                    if (count == 4) result[letter] = new Forms(cp, cp + 1, cp + 2, cp + 3, true);
                    else if (count == 2) result[letter] = new Forms(cp, cp + 1, 0, 0, false);
                    else if (count == 1) result[letter] = new Forms(cp, 0, 0, 0, false);
                }
                cp += count;
            }
        }
        return result;
    }

    private static int BaseLetter(int cp)
    {
        string s;
        try { s = char.ConvertFromUtf32(cp).Normalize(NormalizationForm.FormKC); }
        catch (ArgumentException) { return -1; }
        if (s.Length != 1 || s[0] < 0x0600 || s[0] > 0x06FF) return -1;
        return s[0];
    }
}
