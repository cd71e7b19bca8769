using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Services.Overlays;

/// <summary>The look shared by every service overlay: soft, neutral colours and the sizes of the common parts.</summary>
internal static class OverlayStyle
{
    /// <summary>The canvas order of the overlays: above every canvas of the game.</summary>
    public const int SortOrder = 1000;

    public const float CardRadius = 22f;
    public const float ButtonRadius = 14f;
    public const float PillRadius = 20f;

    public static readonly Color Backdrop = Hex("#0B1220D6");
    public static readonly Color CardTop = Hex("#FFFFFF");
    public static readonly Color CardBottom = Hex("#F2F5F9");
    public static readonly Color CardOutline = Hex("#D9DFE8");
    public static readonly Color Ink = Hex("#1F2937");
    public static readonly Color InkSoft = Hex("#566173");
    public static readonly Color InkFaint = Hex("#8C95A4");
    public static readonly Color PrimaryTop = Hex("#4A8DF8");
    public static readonly Color PrimaryBottom = Hex("#2F6FE0");
    public static readonly Color GoTop = Hex("#3CCB83");
    public static readonly Color GoBottom = Hex("#22A866");
    public static readonly Color SecondaryTop = Hex("#F1F4F8");
    public static readonly Color SecondaryBottom = Hex("#E2E7EE");
    public static readonly Color Badge = Hex("#F6C343");
    public static readonly Color BadgeInk = Hex("#3D2E00");
    public static readonly Color StarOn = Hex("#F5B53D");
    public static readonly Color StarOff = Hex("#D3D9E2");
    // Just under opaque: the hero panel sits flat on its card, without the drop shadow opaque rounded panels get.
    public static readonly Color HeroTop = Hex("#D6E8FFE0");
    public static readonly Color HeroBottom = Hex("#EEF5FF");
    public static readonly Color IconTop = Hex("#7DB0FF");
    public static readonly Color IconBottom = Hex("#5B7FEA");
    public static readonly Color Bubble = Hex("#FFFFFF66");
    public static readonly Color Line = Hex("#C9D3E1");
    public static readonly Color GlassPill = Hex("#FFFFFF26");
    public static readonly Color GlassOutline = Hex("#FFFFFF40");
    public static readonly Color Offline = Hex("#E5484DEB");
    public static readonly Color Progress = Hex("#4A8DF8");
    public static readonly Color ProgressTrack = Hex("#E3E8EF");

    private static Color Hex(string text) => Color.TryParseHex(text, out var color) ? color : throw new ArgumentException($"Not a colour: {text}", nameof(text));
}
