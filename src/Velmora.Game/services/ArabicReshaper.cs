namespace Velmora.Game.Services;

/// <summary>
/// A small Arabic letter-form converter: the text reversed, the basic letters in their isolated presentation
/// forms. It serves the font check of <see cref="ArabicReshaperTest"/>; labels in play are shaped properly
/// by their right-to-left text component.
/// </summary>
public static class ArabicReshaper
{
    const char First = '\u0621';
    const char Last = '\u0646';

    // U+0621..U+0646 in code order. U+063B..U+0640 have no isolated form and map to themselves, so the
    // common tatweel and the Persian letters of that range survive.
    static readonly char[] Isolated =
    {
        '\uFE80', '\uFE81', '\uFE83', '\uFE85', '\uFE87', '\uFE89', '\uFE8D', '\uFE8F', // 0621..0628
        '\uFE93', '\uFE95', '\uFE99', '\uFE9D', '\uFEA1', '\uFEA5', '\uFEA9', '\uFEAB', // 0629..0630
        '\uFEAD', '\uFEAF', '\uFEB1', '\uFEB5', '\uFEB9', '\uFEBD', '\uFEC1', '\uFEC5', // 0631..0638
        '\uFEC9', '\uFECD',                                                             // 0639..063A
        '\u063B', '\u063C', '\u063D', '\u063E', '\u063F', '\u0640',                     // no isolated form
        '\uFED1', '\uFED5', '\uFED9', '\uFEDD', '\uFEE1', '\uFEE5',                     // 0641..0646
    };

    /// <summary>The text from its last character to its first, each letter in its isolated form.</summary>
    public static string? Fix(string? input)
    {
        if (string.IsNullOrEmpty(input)) return input;
        var output = new char[input.Length];
        int n = input.Length;
        for (int i = 0; i < n; i++)
        {
            char c = input[n - 1 - i];
            // A surrogate pair stays in its order, or the reversal would break the character in two.
            if (char.IsLowSurrogate(c) && n - 2 - i >= 0 && char.IsHighSurrogate(input[n - 2 - i]))
            {
                output[i] = input[n - 2 - i];
                output[i + 1] = c;
                i++;
                continue;
            }
            output[i] = FixCharacter(c);
        }
        return new string(output);
    }

    static char FixCharacter(char c) => c >= First && c <= Last ? Isolated[c - First] : c;
}
