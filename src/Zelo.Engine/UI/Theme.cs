namespace Zelo.Engine.UI;

/// <summary>
/// One place for the look of every widget: colours, corner radii, type sizes and spacing.
/// Widgets made by <see cref="UIFactory"/> read it when they are built.
/// </summary>
public sealed class Theme
{
    public static Theme current { get; set; } = new();

    // Colours
    public Color background = Hex("#F3F4F6");
    public Color surface = Hex("#FFFFFF");
    public Color surfaceAlt = Hex("#ECEEF1");
    public Color border = Hex("#D6DAE0");
    public Color accent = Hex("#0E7C86");
    public Color accentPressed = Hex("#0A5F66");
    public Color accentSoft = Hex("#DDF1F2");
    public Color textPrimary = Hex("#151A21");
    public Color textSecondary = Hex("#5D6673");
    public Color textOnAccent = Hex("#FFFFFF");
    public Color danger = Hex("#E5484D");
    public Color success = Hex("#2E9E6A");
    public Color warning = Hex("#E8A317");
    public Color toastBackground = Hex("#1C2128").WithAlpha(0.94f);
    public Color scrim = Hex("#0B0F14").WithAlpha(0.45f);
    public Color shadow = Hex("#0B0F14").WithAlpha(0.16f);

    // Corner radii
    public float radiusSmall = 6, radiusMedium = 12, radiusLarge = 20;

    // Type sizes
    public int fontCaption = 12, fontBody = 15, fontLabel = 15, fontTitle = 20, fontHeadline = 28;

    // Spacing
    public float spaceXS = 4, spaceS = 8, spaceM = 12, spaceL = 16, spaceXL = 24, spaceXXL = 32;
    public float controlHeight = 44;

    private Font? _regular, _bold;
    public Font regularFont { get => _regular ?? Font.Default; set => _regular = value; }

    /// <summary>The bold face next to the regular font file when there is one, else the regular face.</summary>
    public Font boldFont
    {
        get
        {
            if (_bold is not null) return _bold;
            var reg = regularFont;
            var dir = Path.GetDirectoryName(reg.path) ?? "";
            var ext = Path.GetExtension(reg.path);
            foreach (var name in new[] { reg.name.Replace("Regular", "SemiBold") + ext, reg.name.Replace("Regular", "Bold") + ext })
            {
                var p = Path.Combine(dir, name);
                if (File.Exists(p)) return _bold = new Font(p);
            }
            return reg;
        }
        set => _bold = value;
    }

    public Font FontFor(FontStyle style) => style == FontStyle.Bold ? boldFont : regularFont;

    public static Color Hex(string html) => Color.TryParseHtmlString(html, out var c) ? c : Color.white;
}
