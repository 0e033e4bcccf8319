using Tinyplay.Engine.Rendering;

namespace Tinyplay.App;

/// <summary>The look of the app in one place: colours, type, corner radii, spacing and touch sizes.</summary>
public static class Theme
{
    // Soft sky and sunshine: bright enough to be cheerful, calm enough to look at for a while.
    public static readonly Rgba Sky = Rgba.FromHex("#BFE6FF");
    public static readonly Rgba SkyLight = Rgba.FromHex("#E9F7FF");
    public static readonly Rgba Sun = Rgba.FromHex("#FFD45C");
    public static readonly Rgba Coral = Rgba.FromHex("#FF8F84");
    public static readonly Rgba Mint = Rgba.FromHex("#86DDB0");
    public static readonly Rgba Lavender = Rgba.FromHex("#B7A6FF");
    public static readonly Rgba Peach = Rgba.FromHex("#FFC59E");
    public static readonly Rgba White = Rgba.FromHex("#FFFFFF");
    public static readonly Rgba Card = White;
    public static readonly Rgba CardShade = Rgba.FromHex("#3B42661F");
    public static readonly Rgba Ink = Rgba.FromHex("#3B4266");
    public static readonly Rgba InkSoft = Rgba.FromHex("#7A80A0");
    public static readonly Rgba Dim = Rgba.FromHex("#1E2234B3");
    public static readonly Rgba Track = Rgba.FromHex("#FFFFFF8C");
    public static readonly Rgba Cloud = Rgba.FromHex("#D5DAE6");
    public static readonly Rgba Off = Cloud;
    public static readonly Rgba Bar = Rgba.FromHex("#2E3350");
    // A switch's track stands out from the white card, and its white knob from the track, by at least 3:1 in
    // both states: Mint and Cloud, at 1.6 and 1.4, left a grown-up guessing whether a setting was on.
    public static readonly Rgba SwitchOn = Rgba.FromHex("#34A36F");
    public static readonly Rgba SwitchOff = Rgba.FromHex("#8F95AD");

    // The built-in pictures are painted in these as well.
    public static readonly Rgba Leaf = Rgba.FromHex("#5CCB93");
    public static readonly Rgba Meadow = Rgba.FromHex("#7FD3A6");
    public static readonly Rgba Mist = Rgba.FromHex("#D7F0FF");
    public static readonly Rgba Azure = Rgba.FromHex("#7CCBFF");
    public static readonly Rgba Blue = Rgba.FromHex("#4FA8F0");
    public static readonly Rgba Purple = Rgba.FromHex("#8F7BFF");
    public static readonly Rgba Pink = Rgba.FromHex("#FFB8C6");
    public static readonly Rgba Red = Rgba.FromHex("#F0645A");
    /// <summary>Red for words on a white card: <see cref="Red"/> is too light to read there.</summary>
    public static readonly Rgba WarningInk = Rgba.FromHex("#B83A30");
    public static readonly Rgba Orange = Rgba.FromHex("#FFA24C");
    public static readonly Rgba Brown = Rgba.FromHex("#C98B5E");
    public static readonly Rgba Cream = Rgba.FromHex("#FFF6E0");
    public static readonly Rgba Slate = Rgba.FromHex("#4B4F6B");
    public static readonly Rgba Night = Rgba.FromHex("#2E3A6B");

    /// <summary>Tile colours in turn, for lists without colours of their own.</summary>
    public static readonly Rgba[] TileColors = [Sun, Coral, Mint, Lavender, Peach, Sky];

    public const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string FontBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    public const float TitleSize = 72;
    public const float HeadingSize = 56;
    public const float BodySize = 44;
    public const float SmallSize = 34;

    public const float CardRadius = 40;
    public const float ButtonRadius = 60;
    public const float SmallRadius = 20;

    public const float Gap = 24;
    public const float Margin = 48;
    public const float Section = 72;

    /// <summary>The least a child's finger is asked to hit, in design pixels.</summary>
    public const float MinTouch = 120;

    /// <summary>The strip at the bottom of the screen kept for a banner ad; the player's controls stay above it.</summary>
    public const float BannerHeight = 140;

    public const float TileWidth = 360;
    public const float TileHeight = 420;
}
