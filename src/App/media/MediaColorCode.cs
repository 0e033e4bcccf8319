using System.Globalization;
using System.Numerics;
using Tinyplay.Engine;

/// <summary>
/// The catalogue's colour codes: "0x" and "#" are dropped, then RRGGBB, with AA when exactly eight digits
/// remain. The tile's <c>GetColor</c> uses this. Channels come back 0..1 as (r, g, b, a).
/// </summary>
public static class MediaColorCode
{
    public static readonly Vector4 OpaqueWhite = Vector4.One;

    /// <summary>A code with fewer than six hex digits or other characters gives opaque white and one log line.</summary>
    public static Vector4 Parse(string? code, Log? log = null)
    {
        var digits = (code ?? "").Replace("0x", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
        if (digits.Length < 6 || !digits.All(char.IsAsciiHexDigit))
        {
            log?.Warn($"colour code '{code}' is not six or eight hex digits; using white");
            return OpaqueWhite;
        }
        var r = Byte(digits, 0);
        var g = Byte(digits, 2);
        var b = Byte(digits, 4);
        var a = digits.Length == 8 ? Byte(digits, 6) : 255;
        return new Vector4(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    private static int Byte(string digits, int at) =>
        int.Parse(digits.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}
