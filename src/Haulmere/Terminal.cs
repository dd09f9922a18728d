using System.Globalization;
using System.Text;

namespace Haulmere;

/// <summary>Text for the terminal.</summary>
public static class Terminal
{
    /// <summary>
    /// Control characters written as escapes (\t, \x1b, \u0085), so a message quoting a damaged file or argument
    /// cannot move the cursor, change colours or split the one line it is meant to be.
    /// </summary>
    public static string Escape(string text)
    {
        if (text == null) return null;
        StringBuilder sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool control = c < 0x20 || (c >= 0x7f && c <= 0x9f) || c == '\u2028' || c == '\u2029';
            bool lone = char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]));
            if (!control && !lone)
            {
                if (char.IsHighSurrogate(c)) { sb?.Append(c).Append(text[i + 1]); i++; continue; }
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(text, 0, i, text.Length + 16);
            switch (c)
            {
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    sb.Append(c <= 0xff ? "\\x" + ((int)c).ToString("x2", CultureInfo.InvariantCulture) : "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        return sb?.ToString() ?? text;
    }
}
