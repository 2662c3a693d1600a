using Zelo.Engine;
using Zelo.Engine.UI;

namespace zelo.ui
{
    /// <summary>
    /// A colour and font profile of the module's look, as a scene would hold it: corner radii, fonts,
    /// and the accent, background, foreground and text colours from strongest to softest.
    /// </summary>
    public class AppThemeProfile
    {
        public List<float> cornerRadius = new();
        public List<Font> fonts = new();
        public List<Color> accent = new();
        public List<Color> bg = new();
        public List<Color> fg = new();
        public List<Color> text = new();

        /// <summary>The profile of an engine theme, so a page that reads the profile looks like the rest.</summary>
        public static AppThemeProfile FromTheme(Theme t) => new()
        {
            cornerRadius = new List<float> { t.radiusSmall, t.radiusMedium, t.radiusLarge },
            fonts = new List<Font> { t.regularFont, t.boldFont },
            accent = new List<Color> { t.accent, t.accentPressed, t.accentSoft },
            bg = new List<Color> { t.background, t.surfaceAlt, t.scrim },
            fg = new List<Color> { t.surface, t.border, t.shadow },
            text = new List<Color> { t.textPrimary, t.textSecondary, t.textOnAccent },
        };
    }

    /// <summary>The constants of a leading page.</summary>
    public class LeadingPageDetails
    {
        public const string _header = "Find your frame";
        public const bool _videoAvailable = false;
    }
}
