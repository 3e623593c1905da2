using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.UI;

/// <summary>
/// How a <see cref="UiText"/> fits its rectangle: its lines (broken between words when it wraps) and the font size
/// it is drawn at, which is its own size scaled to the window unless the text would then run past its rectangle,
/// in which case it shrinks until it fits. The widths come from <see cref="Measure"/>: the renderer's font in the
/// game, the advance widths of the same system font elsewhere.
/// </summary>
public static class TextFit
{
    /// <summary>Distance between the tops of two lines, as a share of the font size.</summary>
    public const float LineSpacing = 1.15f;

    private static Func<string, float, float>? measure;
    private static FontWidths? systemFont;
    private static bool searched;

    /// <summary>Measures a line's width in pixels at a font size in pixels.</summary>
    public static Func<string, float, float> Measure
    {
        get => measure ?? DefaultMeasure;
        set
        {
            measure = value;
            Version++;
        }
    }

    /// <summary>Changes whenever <see cref="Measure"/> does, so that fitted texts are worked out again.</summary>
    public static int Version { get; private set; }

    /// <summary>A text's lines and the font size in pixels that they are drawn at.</summary>
    public readonly record struct Fitted(float Size, string[] Lines)
    {
        public float BlockHeight => (Size * LineSpacing * (Lines.Length - 1)) + Size;
    }

    /// <summary>The text's fit in a rectangle of window pixels, at the canvas scale <paramref name="scale"/>.</summary>
    public static Fitted For(UiText text, Rect box, float scale)
    {
        float size = MathF.Max(1f, text.FontSize * scale);
        if (text.lastFit is { } c && c.Text == text.Text && c.Width == box.Width && c.Height == box.Height && c.Size == size
            && c.Wrap == text.WrapWords && c.Version == Version)
        {
            return c.Result;
        }
        var result = Compute(text.Text, text.WrapWords, size, box.Width, box.Height);
        text.lastFit = new UiText.FitCache(text.Text, box.Width, box.Height, size, text.WrapWords, Version, result);
        return result;
    }

    /// <summary>
    /// Lines of <paramref name="text"/> at <paramref name="size"/> pixels, broken between words when
    /// <paramref name="wrap"/> is set, shrunk until they fit <paramref name="width"/> × <paramref name="height"/>.
    /// </summary>
    public static Fitted Compute(string text, bool wrap, float size, float width, float height)
    {
        var m = Measure;
        float s = size;
        string[] lines = [];
        for (int attempt = 0; attempt < 16; attempt++)
        {
            lines = wrap ? Wrap(text, width, s, m) : text.Split('\n');
            float widest = 0f;
            foreach (var line in lines)
            {
                widest = MathF.Max(widest, m(line, s));
            }
            float tall = (s * LineSpacing * (lines.Length - 1)) + s;
            float fx = width > 0f && widest > width ? width / widest : 1f;
            float fy = height > 0f && tall > height ? height / tall : 1f;
            float f = MathF.Min(fx, fy);
            if (f >= 1f || s <= 1f)
            {
                break;
            }
            // Widths are not quite proportional to the size (glyphs snap to pixels): a little under, then check again.
            s = MathF.Max(1f, s * Math.Clamp(f * 0.985f, 0.5f, 0.99f));
        }
        return new Fitted(s, lines);
    }

    private static string[] Wrap(string text, float width, float size, Func<string, float, float> m)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in Pieces(paragraph, width, size, m))
            {
                // A piece of a broken word (marked by a leading U+0001) goes on its own line.
                bool piece = word[0] == '\u0001';
                var bare = piece ? word[1..] : word;
                if (piece)
                {
                    if (line.Length > 0)
                    {
                        result.Add(line);
                    }
                    line = bare;
                    continue;
                }
                var candidate = line.Length == 0 ? bare : line + " " + bare;
                if (line.Length > 0 && m(candidate, size) > width)
                {
                    result.Add(line);
                    line = bare;
                }
                else
                {
                    line = candidate;
                }
            }
            result.Add(line);
        }
        return [.. result];
    }

    /// <summary>
    /// The words of a paragraph, a word too long for the width (a web address) broken after its '/', '.', '-', '?'
    /// and '&amp;' marks into pieces that fit, each piece then taking a line of its own.
    /// </summary>
    private static IEnumerable<string> Pieces(string paragraph, float width, float size, Func<string, float, float> m)
    {
        foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (m(word, size) <= width)
            {
                yield return word;
                continue;
            }
            int start = 0, lastBreak = -1;
            for (int i = 0; i < word.Length; i++)
            {
                if (word[i] is '/' or '.' or '-' or '?' or '&')
                {
                    if (m(word[start..(i + 1)], size) > width && lastBreak > start)
                    {
                        yield return "\u0001" + word[start..lastBreak];
                        start = lastBreak;
                    }
                    lastBreak = i + 1;
                }
            }
            yield return "\u0001" + word[start..];
        }
    }

    /// <summary>The game's system font's advance widths, or a wide average when the machine has no font.</summary>
    private static float DefaultMeasure(string text, float size)
    {
        if (!searched)
        {
            searched = true;
            if (SystemFonts.Find() is { } path)
            {
                systemFont = FontWidths.Load(path);
            }
        }
        return systemFont?.Measure(text, size, size * 0.01f) ?? text.Length * size * 0.66f;
    }
}
